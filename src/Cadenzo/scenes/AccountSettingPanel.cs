/*
 * Builds the signed-out view, the signed-in view and the sign-in prompt under one object, and
 * hands their parts to the AccountSetting component it adds there and returns. Button handlers and
 * account data are not set here, so the name and e-mail texts start empty.
 */
namespace Cadenzo;

/// <summary>The ACCOUNT category of the settings panel.</summary>
public static class AccountSettingPanel
{
    public static AccountSetting Build(GameObject sub)
    {
        var s = sub.AddComponent<AccountSetting>();

        var login = Ui.Rect(sub, "Login", Ui.Center, Vector2.Zero, new Vector2(1180, 720));
        s._objLogin = login;
        // The panel's title line already reads "ACCOUNT": the card does not repeat it.
        Ui.Image(login, "Icon", LobbyArt.Person, Theme.Violet, Ui.Center, new Vector2(0, 130), new Vector2(150, 150));
        Ui.Text(login, "Text", "Sign in to keep your progress on the game server.", 32, Theme.TextDim, Ui.Center, new Vector2(0, -10), new Vector2(1000, 50));
        s._btnLoginGG = Ui.Pill(login, "btnLoginGG", Ui.Spaced("SIGN IN"), Ui.Center, new Vector2(0, -150), new Vector2(420, 110), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(34), LobbyArt.Person);

        var info = Ui.Rect(sub, "UserInfo", Ui.Center, Vector2.Zero, new Vector2(1180, 720));
        s._objUserInfo = info;
        s._imgAvatar = AccountArt.Picture(info, "Avatar", Ui.Center, new Vector2(0, 130), 240);
        s._txtUserName = Ui.Text(info, "txtUserName", "", new TextStyle(48, Color.White, Bold: true), Ui.Center, new Vector2(0, -50), new Vector2(1000, 70));
        s._txtEmail = Ui.Text(info, "txtEmail", "", 32, Theme.TextDim, Ui.Center, new Vector2(0, -110), new Vector2(1000, 50));
        Ui.Text(info, "Note", "Signed in", new TextStyle(28, Theme.Teal, Bold: true), Ui.Center, new Vector2(0, -200), new Vector2(1000, 44));
        // Both views share the same centre and size and would overlap if shown together, so the
        // panel starts on the signed-out one.
        info.SetActive(false);

        // The prompt comes back hidden; with dim off its backdrop is fully transparent but still
        // covers the panel to catch clicks.
        s._objPrompt = AccountArt.Prompt(sub, "SignInPrompt", out var cancel, dim: false);
        s._btnCancelPrompt = cancel;
        return s;
    }
}
