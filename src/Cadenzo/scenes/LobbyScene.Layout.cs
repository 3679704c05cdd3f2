namespace Cadenzo;

/// <summary>
/// Where the lobby's parts sit: a wide window keeps the navigation bar on the left, the header and
/// currencies on one line and the categories on one row; a narrow (tall) one stacks currencies,
/// header, two rows of categories and the songs, with the navigation as a band along the bottom.
/// The frame they live in (<see cref="CanvasFrame"/>) scales the whole down when the window is smaller still.
/// </summary>
public static partial class LobbyScene
{
    /// <summary>The smallest frame the wide arrangement needs (the category row and the header line).</summary>
    public static readonly Vector2 WideMinSize = new(1700, 1040);

    /// <summary>The smallest frame the narrow arrangement needs (stacked header, categories, songs and bands).</summary>
    public static readonly Vector2 NarrowMinSize = new(1000, 1580);

    public const float CategoryWidth = 270f;

    private const float TitleWidth = 680f;
    private const float NavButtonSize = 112f;
    private const float NavSpacing = 34f;
    private const float CategoryGap = 20f;

    /// <summary>Left edge of the header and the category row, right of the navigation bar.</summary>
    private const float ContentLeft = 230f;

    private const float NarrowMargin = 40f;

    /// <summary>Room for a card and its focus growth, clear of the header above and the account widget below.</summary>
    private const float ViewportHeight = 600f;

    private const string WideHint = "Wheel or drag to browse   \u2022   \u2190 \u2192 to choose, Enter to open   \u2022   C carousel";
    private const string NarrowHint = "\u2190 \u2192 to choose   \u2022   Enter to open   \u2022   C carousel";

    /// <summary>The parts the layout moves.</summary>
    private sealed class LobbyParts
    {
        public GameObject Title = null!;
        /// <summary>The search box, in the line under the title.</summary>
        public GameObject Subtitle = null!;
        public GameObject Sort = null!;
        public GameObject CurrencyBar = null!;
        public GameObject Categories = null!;
        public GameObject Viewport = null!;
        public GameObject Empty = null!;
        public Text Hint = null!;
        public GameObject NavDock = null!;
        public Image Navigation = null!;
        public GameObject NavButtons = null!;
        public GameObject Logo = null!;
        public GameObject Brand = null!;
        public GameObject Quit = null!;
        public GameObject SignIn = null!;
        public GameObject ImportCard = null!;
        public Sprite? WideBar;
        public Sprite? NarrowBar;
    }

    private static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var rt = go.Rect!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        if (size is { } s)
        {
            rt.SizeDelta = s;
        }
        go.LocalPosition2 = position;
    }

    private static void Arrange(LobbyParts p, bool narrow)
    {
        if (narrow)
        {
            ArrangeNarrow(p);
        }
        else
        {
            ArrangeWide(p);
        }
        p.NavButtons.GetComponent<LayoutGroup>()!.LayoutNow();
    }

    private static void ArrangeWide(LobbyParts p)
    {
        Place(p.Title, Ui.TopLeft, new Vector2(ContentLeft + (TitleWidth / 2), -96));
        Place(p.Subtitle, Ui.TopLeft, new Vector2(ContentLeft + (TitleWidth / 2), -168));
        Place(p.Sort, Ui.TopLeft, new Vector2(ContentLeft + TitleWidth + CategoryGap + (SortButtonSize.X / 2), -168));
        Place(p.CurrencyBar, Ui.TopRight, new Vector2(-360, -96));

        int n = p.Categories.Children.Count;
        float rowWidth = (n * (CategoryWidth + CategoryGap)) - CategoryGap;
        Place(p.Categories, Ui.TopLeft, new Vector2(ContentLeft + (rowWidth / 2), -250), new Vector2(rowWidth, 76));
        for (int i = 0; i < n; i++)
        {
            p.Categories.Children[i].LocalPosition2 = new Vector2((-rowWidth / 2) + (CategoryWidth / 2) + (i * (CategoryWidth + CategoryGap)), 0);
        }

        // The viewport spans from the navigation bar to the right edge.
        var vp = p.Viewport.Rect!;
        vp.SizeDelta = new Vector2(-210, ViewportHeight);
        p.Viewport.LocalPosition2 = new Vector2(210, -110);
        Place(p.Empty, Ui.Center, new Vector2(-105, 0), new Vector2(1200, 120));

        Place(p.Hint.GameObject, Ui.BottomLeft, new Vector2(ContentLeft + 410, 46), new Vector2(820, 36));
        p.Hint.Value = WideHint;
        p.Hint.Alignment = TextAnchor.MiddleLeft;
        Place(p.SignIn, Ui.BottomRight, new Vector2(-260, 76));
        // Under the songs and left of the account widget, over the hint line it hides.
        Place(p.ImportCard, Ui.BottomLeft, new Vector2(ContentLeft + (ImportCardSize.X / 2), 60));

        // A column on the left: logo, brand, QUIT, then the buttons with their labels.
        Place(p.NavDock, Ui.Left, new Vector2(NavigationX, 0), new Vector2(168, 1000));
        p.WideBar ??= p.Navigation.Sprite;
        p.Navigation.Sprite = p.WideBar;
        p.Navigation.GameObject.Rect!.SizeDelta = new Vector2(168, 1000);
        p.Logo.SetActive(true);
        p.Brand.SetActive(true);
        p.Quit.LocalPosition2 = new Vector2(0, 304);
        var group = p.NavButtons.GetComponent<LayoutGroup>()!;
        group.Axis = LayoutAxis.Column;
        float column = (5 * NavButtonSize) + (4 * NavSpacing);
        p.NavButtons.Rect!.SizeDelta = new Vector2(160, column);
        p.NavButtons.LocalPosition2 = new Vector2(0, 262 - (column / 2));
    }

    private static void ArrangeNarrow(LobbyParts p)
    {
        // Top: currencies on the right, the header under them, then two rows of categories.
        Place(p.CurrencyBar, Ui.TopRight, new Vector2(-360, -76));
        Place(p.Title, Ui.TopLeft, new Vector2(NarrowMargin + (TitleWidth / 2), -190));
        Place(p.Subtitle, Ui.TopLeft, new Vector2(NarrowMargin + (TitleWidth / 2), -264));
        Place(p.Sort, Ui.TopLeft, new Vector2(NarrowMargin + TitleWidth + CategoryGap + (SortButtonSize.X / 2), -264));

        int n = p.Categories.Children.Count;
        const int perRow = 3;
        float rowWidth = (perRow * (CategoryWidth + CategoryGap)) - CategoryGap;
        Place(p.Categories, Ui.Top, new Vector2(0, -392), new Vector2(rowWidth, 172));
        for (int i = 0; i < n; i++)
        {
            int r = i / perRow;
            int inRow = Math.Min(perRow, n - (r * perRow));
            float x = ((i % perRow) - ((inRow - 1) / 2f)) * (CategoryWidth + CategoryGap);
            p.Categories.Children[i].LocalPosition2 = new Vector2(x, r == 0 ? 48 : -48);
        }

        // The songs between the categories and the bottom bands, across the whole width.
        var vp = p.Viewport.Rect!;
        vp.SizeDelta = new Vector2(0, ViewportHeight);
        p.Viewport.LocalPosition2 = new Vector2(0, -40);
        Place(p.Empty, Ui.Center, Vector2.Zero, new Vector2(900, 120));

        // Bottom, upwards: the navigation band, the account widget, the hint.
        Place(p.NavDock, Ui.Bottom, new Vector2(0, 124), new Vector2(960, 200));
        p.NarrowBar ??= LobbyArt.Card(960, 200, 48, Theme.PanelLight.WithAlpha(0.92f), Theme.Night.WithAlpha(0.92f));
        p.WideBar ??= p.Navigation.Sprite;
        p.Navigation.Sprite = p.NarrowBar;
        p.Navigation.GameObject.Rect!.SizeDelta = new Vector2(960, 200);
        p.Logo.SetActive(false);
        p.Brand.SetActive(false);
        p.Quit.LocalPosition2 = new Vector2(-392, 24);
        var group = p.NavButtons.GetComponent<LayoutGroup>()!;
        group.Axis = LayoutAxis.Row;
        float row = (5 * NavButtonSize) + (4 * NavSpacing);
        p.NavButtons.Rect!.SizeDelta = new Vector2(row, NavButtonSize);
        p.NavButtons.LocalPosition2 = new Vector2(456 - (row / 2), 24);

        Place(p.SignIn, Ui.BottomRight, new Vector2(-260, 290));
        Place(p.Hint.GameObject, Ui.Bottom, new Vector2(0, 372), new Vector2(900, 36));
        p.Hint.Value = NarrowHint;
        p.Hint.Alignment = TextAnchor.MiddleCenter;
        // Between the account widget and the songs, over the hint line it hides.
        Place(p.ImportCard, Ui.Bottom, new Vector2(0, 396));
    }
}
