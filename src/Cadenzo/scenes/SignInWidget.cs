namespace Cadenzo;

/// <summary>The lobby's account widget: a sign-in pill, or the account's picture, name and e-mail.</summary>
public static class SignInWidget
{
    /// <summary>The widget goes into <paramref name="frame"/> (the lobby's laid-out parts) when given, its prompt over the whole <paramref name="root"/>.</summary>
    public static SignInCtrl Build(GameObject root, GameObject? frame = null)
    {
        // The bottom-right corner: the header and the category row are full.
        var widget = Ui.Rect(frame ?? root, "SignIn", Ui.BottomRight, new Vector2(-260, 76), new Vector2(460, 100));
        var ctrl = widget.AddComponent<SignInCtrl>();

        ctrl._btnLogin = Ui.Pill(widget, "btnSignIn", Ui.Spaced("SIGN IN"), Ui.Right, new Vector2(-170, 0), new Vector2(340, 88), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(30), LobbyArt.Person);
        ctrl._objLogin = ctrl._btnLogin.GameObject;
        var again = Ui.Text(widget, "txtSignInAgain", SignInCtrl.SignInAgainText, new TextStyle(20, Theme.TextDim, Align: TextAnchor.MiddleRight), Ui.Right, new Vector2(-220, 62), new Vector2(440, 28));
        ctrl._objSignInAgain = again.GameObject;
        ctrl._objSignInAgain.SetActive(false);

        var info = Ui.Panel(widget, "UserInfo", Ui.Center, Vector2.Zero, new Vector2(460, 100), 50).GameObject;
        ctrl._objUserInfo = info;
        var avatar = AccountArt.Picture(info, "btnAvatar", Ui.Left, new Vector2(52, 0), 84);
        ctrl.Avatar = avatar;
        var face = avatar.GameObject.Parent!.GetComponent<Image>()!;
        face.RaycastTarget = true;
        ctrl._btnAvatar = Ui.MakeButton<UIButton>(face);
        ctrl.TxtUserName = Ui.Text(info, "txtUserName", "", new TextStyle(30, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Left, new Vector2(280, 18), new Vector2(340, 40));
        ctrl._txtEmail = Ui.Text(info, "txtEmail", "", new TextStyle(22, Theme.TextDim, Align: TextAnchor.MiddleLeft), Ui.Left, new Vector2(280, -20), new Vector2(340, 32));
        info.SetActive(false);

        // The navigation bar's account button shows the picture too.
        if (root.FindDeep("btnAccount") is { } navButton)
        {
            ctrl._imgAvatar = AccountArt.Picture(navButton, "Avatar", Ui.Center, Vector2.Zero, 96);
            ctrl._imgAvatar.GameObject.Parent!.GetComponent<Image>()!.Color = Theme.Violet.WithAlpha(0f);
            ctrl._imgAvatar.GameObject.Parent!.Find("Placeholder")?.SetActive(false);
        }

        ctrl._objPrompt = AccountArt.Prompt(root, "SignInPrompt", out var cancel);
        ctrl._btnCancelPrompt = cancel;
        return ctrl;
    }
}
