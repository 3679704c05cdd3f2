/*
 * Builds an import progress card and a REMOVE button on the song detail card. Both start hidden,
 * and their parts go to ImportProgressCard and RemoveSongButton, which hold the references needed
 * to show and update them.
 */
namespace Cadenzo;

/// <summary>The import progress card and the detail panel's REMOVE button.</summary>
public static partial class LobbyScene
{
    private static GameObject BuildImportCard(GameObject root)
    {
        var host = new GameObject("Imports", root);
        host.AddComponent<RectTransform>().Stretch();
        // The controller sits on the host, which stays active; only the card is switched off, so
        // the controller is not disabled with it.
        var ctrl = host.AddComponent<ImportProgressCard>();
        const int w = 640, h = 250;
        // The centre works out at (-360, 215), the spot ArrangeWide also uses.
        var card = Ui.Panel(host, "ImportCard", Ui.BottomRight, new Vector2(-(w / 2) - 40, (h / 2) + 90), new Vector2(w, h), face: LobbyArt.Card(w, h, 36, Theme.PanelLight, Theme.Night));
        var c = card.GameObject;
        var title = Ui.Text(c, "txtTitle", "ADDING YOUR SONG", new TextStyle(30, Theme.Teal, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(0, 88), new Vector2(w - 60, 44));
        ctrl._txtTitle = title;
        ctrl._txtFile = Ui.Text(c, "txtFile", "", 28, Color.White, Ui.Center, new Vector2(0, 44), new Vector2(w - 60, 40), TextAnchor.MiddleLeft);
        ctrl._txtStage = Ui.Text(c, "txtStage", "", 26, Theme.TextDim, Ui.Center, new Vector2(0, 0), new Vector2(w - 60, 40), TextAnchor.MiddleLeft);
        Ui.Image(c, "BarBack", Ui.RoundedSprite(520, 16, 8), Color.White.WithAlpha(0.12f), Ui.Center, new Vector2(0, -40), new Vector2(ImportProgressCard.BarWidth, 16));
        // Starts with zero width at the track's left end, so the bar is empty at first.
        var bar = Ui.Image(c, "Bar", Ui.RoundedSprite(520, 16, 8), Theme.Teal, Ui.Center, new Vector2(-(ImportProgressCard.BarWidth / 2), -40), new Vector2(0, 16));
        ctrl._bar = bar.GameObject.Rect;
        ctrl._btnCancel = Ui.Pill(c, "btnCancel", "CANCEL", Ui.Center, new Vector2(190, -88), new Vector2(200, 64), LobbyArt.PillDefault(200, 64), Theme.ButtonText.Sized(26));
        // Lies exactly over CANCEL, so only one of the two should show at a time.
        ctrl._btnOk = Ui.Pill(c, "btnOk", "OK", Ui.Center, new Vector2(190, -88), new Vector2(200, 64), LobbyArt.PillSelected(200, 64), Theme.ButtonText.Sized(26));
        ctrl._card = c;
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
