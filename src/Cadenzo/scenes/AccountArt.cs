namespace Cadenzo;

/// <summary>Pieces both account widgets draw: the round picture with a placeholder, and the browser prompt.</summary>
public static class AccountArt
{
    /// <summary>A rounded frame with a person on it and the account picture (hidden until it loads) above.</summary>
    public static RawImage Picture(GameObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var disc = Ui.Image(parent, name, Ui.RoundedSprite((int)size, (int)size, (int)(size * 0.22f)), Theme.Violet, anchor, position, new Vector2(size, size));
        Ui.Image(disc.GameObject, "Placeholder", LobbyArt.Person, Color.White, Ui.Center, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        var picture = Ui.Rect(disc.GameObject, "Picture", Ui.Center, Vector2.Zero, new Vector2(size * 0.86f, size * 0.86f)).AddComponent<RawImage>();
        picture.Color = Color.White.WithAlpha(0f);
        return picture;
    }

    /// <summary>"Finish signing in in your browser" with a CANCEL button, over a backdrop that swallows clicks.</summary>
    public static GameObject Prompt(GameObject parent, string name, out UIButton cancel, bool dim = true)
    {
        var prompt = Ui.Stretch(parent, name);
        Ui.Blocker(prompt, "Backdrop", dim ? Theme.Dim : Color.White.WithAlpha(0f));
        var card = Ui.Panel(prompt, "Card", Ui.Center, Vector2.Zero, new Vector2(900, 420)).GameObject;
        Ui.Text(card, "Title", Ui.Spaced("SIGN IN"), Theme.Heading, Ui.Center, new Vector2(0, 120), new Vector2(800, 70));
        Ui.Text(card, "Text", "Finish signing in in your browser.", Theme.Body, Ui.Center, new Vector2(0, 30), new Vector2(820, 50));
        Ui.Text(card, "Note", "The game never sees your password.", Theme.BodyDim.Sized(26), Ui.Center, new Vector2(0, -24), new Vector2(820, 40));
        cancel = Ui.Pill(card, "btnCancelSignIn", Ui.Spaced("CANCEL"), Ui.Center, new Vector2(0, -120), new Vector2(360, 96), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(32));
        prompt.SetActive(false);
        return prompt;
    }
}
