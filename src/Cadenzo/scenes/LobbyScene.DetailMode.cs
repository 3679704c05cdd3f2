namespace Cadenzo;

/// <summary>The detail panel's NORMAL / HARD choice.</summary>
public static partial class LobbyScene
{
    private static readonly Vector2 ModeButtonSize = new(310, 48);

    /// <summary>
    /// Two pills side by side above the actions, in the category buttons' faces: the chosen mode's
    /// warm, the other glass. Each names its mode with its best score and rank.
    /// </summary>
    private static void BuildModeChoice(GameObject card, SongDetailPanel panel, SongDetailFacts facts, Vector2 at)
    {
        var row = Ui.Row(card, "ModeChoice", Ui.Center, at, new Vector2((2 * ModeButtonSize.X) + 20, ModeButtonSize.Y), 20).GameObject;
        panel._sprModeChosen = LobbyArt.PillSelected((int)ModeButtonSize.X, (int)ModeButtonSize.Y);
        panel._sprModeOther = LobbyArt.PillDefault((int)ModeButtonSize.X, (int)ModeButtonSize.Y);
        var style = Theme.ButtonText.Sized(22);
        panel._btnModeNormal = Ui.Pill(row, "btnModeNormal", "NORMAL", Ui.Center, Vector2.Zero, ModeButtonSize, panel._sprModeChosen, style);
        panel._btnModeHard = Ui.Pill(row, "btnModeHard", "HARD", Ui.Center, Vector2.Zero, ModeButtonSize, panel._sprModeOther, style);
        facts._txtModeNormal = panel._btnModeNormal.GameObject.Find("Text")!.GetComponent<Text>();
        facts._txtModeHard = panel._btnModeHard.GameObject.Find("Text")!.GetComponent<Text>();
    }
}
