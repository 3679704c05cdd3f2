namespace Cadenzo;

/// <summary>The import progress card and the detail panel's REMOVE button.</summary>
public static partial class LobbyScene
{
    /// <summary>Size of the import card: a slim strip for the band under the songs, left of the account widget.</summary>
    public static readonly Vector2 ImportCardSize = new(940, 104);

    private static GameObject BuildImportCard(GameObject root, Text hint)
    {
        var host = new GameObject("Imports", root);
        host.AddComponent<RectTransform>().Stretch();
        var ctrl = host.AddComponent<ImportProgressCard>();
        int w = (int)ImportCardSize.X, h = (int)ImportCardSize.Y;
        var card = Ui.Panel(host, "ImportCard", Ui.BottomLeft, new Vector2(ContentLeft + (w / 2), 60), new Vector2(w, h), face: LobbyArt.Card(w, h, 28, Theme.PanelLight, Theme.Night));
        var c = card.GameObject;
        // Two lines of text on the left, the button on the right, the bar along the bottom.
        const float left = -450f;
        ctrl._txtTitle = Ui.Text(c, "txtTitle", "ADDING YOUR SONG", new TextStyle(24, Theme.Teal, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(left + 150, 26), new Vector2(300, 36));
        ctrl._txtFile = Ui.Text(c, "txtFile", "", 24, Color.White, Ui.Center, new Vector2(left + 310 + 210, 26), new Vector2(420, 36), TextAnchor.MiddleLeft);
        ctrl._txtStage = Ui.Text(c, "txtStage", "", 22, Theme.TextDim, Ui.Center, new Vector2(left + 360, -8), new Vector2(720, 32), TextAnchor.MiddleLeft);
        Ui.Image(c, "BarBack", Ui.RoundedSprite((int)ImportProgressCard.BarWidth, 10, 5), Color.White.WithAlpha(0.12f), Ui.Center, new Vector2(0, -36), new Vector2(ImportProgressCard.BarWidth, 10));
        var bar = Ui.Image(c, "Bar", Ui.RoundedSprite((int)ImportProgressCard.BarWidth, 10, 5), Theme.Teal, Ui.Center, new Vector2(-(ImportProgressCard.BarWidth / 2), -36), new Vector2(0, 10));
        ctrl._bar = bar.GameObject.Rect;
        ctrl._btnCancel = Ui.Pill(c, "btnCancel", "CANCEL", Ui.Center, new Vector2(360, 10), new Vector2(180, 60), LobbyArt.PillDefault(180, 60), Theme.ButtonText.Sized(24));
        ctrl._btnOk = Ui.Pill(c, "btnOk", "OK", Ui.Center, new Vector2(360, 10), new Vector2(180, 60), LobbyArt.PillSelected(180, 60), Theme.ButtonText.Sized(24));
        ctrl._card = c;
        // The card takes the hint line's place while it is shown.
        c.AddComponent<HidesWhileShown>()._hidden = hint.GameObject;
        c.SetActive(false);
        return c;
    }

    private static void BuildRemoveButton(LobbyCtrl lobby, SongDetailPanel detail)
    {
        var detailCard = detail.GameObject.Find("Card");
        // Without a "Card" child no button is made.
        if (detailCard == null)
        {
            return;
        }
        // Measured from half of a 1240 by 680 card, giving (290, 274).
        var remove = Ui.Pill(detailCard, "btnRemove", "REMOVE", Ui.Center, new Vector2((1240 / 2f) - 330, (680 / 2f) - 66), new Vector2(170, 64), LobbyArt.PillDefault(170, 64), Theme.ButtonText.Sized(24));
        remove.GameObject.SetActive(false);
        var rb = detailCard.AddComponent<RemoveSongButton>();
        rb._panel = detail;
        rb._lobby = lobby;
        rb._button = remove;
    }
}
