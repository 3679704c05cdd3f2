/*
 * Builds the lobby's sort button and, separately, a hidden panel whose card holds the order,
 * reverse and filter pills. The panel builder creates the objects and hands them to a
 * LobbySortPanel component through its fields; the one click wired here is the backdrop's, which
 * calls the component's Close. The lobby's default sprite must be set before the panel is built,
 * because the order, reverse and filter pills take it at that moment.
 */
namespace Cadenzo;

/// <summary>The SORT & FILTER button beside the search box and the panel it opens.</summary>
public static partial class LobbyScene
{
    public static readonly Vector2 SortButtonSize = new(250, 60);
    private static readonly Vector2 SortCard = new(1240, 760);

    private static UIButton BuildSortButton(GameObject body) =>
        Ui.Pill(body, "btnSort", "SORT: DEFAULT", Ui.TopLeft, Vector2.Zero, SortButtonSize, Color.White.WithAlpha(0.1f), Color.White.WithAlpha(0.16f), Theme.ButtonText.Sized(22));

    private static LobbySortPanel BuildSortPanel(GameObject root, LobbyCtrl lobby, UIButton open)
    {
        var panelGo = Ui.Stretch(root, "SortPanel", active: false);
        var panel = panelGo.AddComponent<LobbySortPanel>();
        panel._lobby = lobby;
        panel._btnOpen = open;
        panel._sprSelect = lobby._sprSelect;
        panel._sprDefault = lobby._sprDefault;

        var backdrop = Backdrop(panelGo, 0.62f);
        backdrop.GameObject.AddComponent<Button>().OnClick.AddListener(panel.Close);
        var fit = panelGo.AddComponent<FitToCanvas>();
        fit.Size = SortCard + new Vector2(2 * Theme.SpaceL, 2 * Theme.SpaceL);
        // The fit is on the panel, which holds the backdrop as well as the card, so the backdrop
        // is exempted and keeps covering the screen when the card is scaled.
        fit.Unscaled = backdrop.GameObject;

        var card = Ui.Panel(panelGo, "Card", Ui.Center, Vector2.Zero, SortCard, face: LobbyArt.Card((int)SortCard.X, (int)SortCard.Y, Theme.RadiusPanel, Theme.PanelLight, Theme.Night)).GameObject;
        Ui.Text(card, "Title", "SORT & FILTER", new TextStyle(48, Color.White, Bold: true), Ui.Center, new Vector2(0, 320), new Vector2(1000, 64));
        var style = Theme.ButtonText.Sized(26);
        Ui.Text(card, "OrderCaption", "ORDER", new TextStyle(26, Theme.Teal, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(-20, 245), new Vector2(1120, 40));
        float[] xs = { -435, -145, 145, 435 };
        for (int i = 0; i < SongSorting.Orders.Length; i++)
        {
            var order = SongSorting.Orders[i];
            // Four pills to a row: index 5 gives xs[1] = -145 at y 75. Eight orders fit; a ninth
            // would land on top of the fifth.
            var b = Ui.Pill(card, "btnOrder" + (int)order, SongSorting.Caption(order), Ui.Center, new Vector2(xs[i % 4], i < 4 ? 165 : 75), new Vector2(CategoryWidth, 76), lobby._sprDefault!, style);
            // Added in the sequence of SongSorting.Orders, so an index in this list is also an
            // index in that array.
            panel._btnOrders.Add(b);
        }
        panel._btnReverse = Ui.Pill(card, "btnReverse", "REVERSED", Ui.Center, new Vector2(xs[0], -15), new Vector2(CategoryWidth, 76), lobby._sprDefault!, style);
        Ui.Text(card, "ReverseHint", "Otherwise: A to Z, easiest and shortest first, best and newest first", 22, Theme.TextDim, Ui.Center, new Vector2(145, -15), new Vector2(850, 60), TextAnchor.MiddleLeft);

        Ui.Text(card, "FilterCaption", "SHOW ONLY", new TextStyle(26, Theme.Teal, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(-20, -95), new Vector2(1120, 40));
        for (int i = 0; i < SongSorting.Filters.Length; i++)
        {
            var f = SongSorting.Filters[i];
            // A single row without wrapping, so a fifth filter would index past the end of xs and
            // throw.
            panel._btnFilters.Add(Ui.Pill(card, "btnFilter" + (int)f, SongSorting.Caption(f), Ui.Center, new Vector2(xs[i], -175), new Vector2(CategoryWidth, 76), lobby._sprDefault!, style));
        }
        panel._btnClose = Ui.Pill(card, "btnDone", "DONE", Ui.Center, new Vector2(0, -285), new Vector2(300, 80), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(30));
        return panel;
    }
}
