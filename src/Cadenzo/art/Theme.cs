namespace Cadenzo;

/// <summary>
/// The game's one look: every screen takes its colours, text sizes, spacing and radii from here.
/// A deep violet night with warm pink and gold accents and cool teal and sky highlights.
/// </summary>
public static class Theme
{
    // Surfaces, darkest first.
    public static readonly Color Night = Color.FromHex("#0d0a1f");
    public static readonly Color Panel = Color.FromHex("#1b1638");
    public static readonly Color PanelLight = Color.FromHex("#2a2452");
    public static readonly Color PanelEdge = Color.FromHex("#3a2f7a");
    public static readonly Color PanelTop = Color.FromHex("#261d57");
    public static readonly Color PanelBottom = Color.FromHex("#15102f");

    /// <summary>The modal dimmer behind dialogs.</summary>
    public static readonly Color Dim = new(0.02f, 0.01f, 0.06f, 0.72f);

    // Texts.
    public static readonly Color TextBright = Color.White;
    public static readonly Color TextWarm = Color.FromHex("#f4f1ea");
    public static readonly Color TextDim = Color.FromHex("#b9b3dd");
    public static readonly Color TextSoft = Color.FromHex("#c9c3ee");

    // Accents.
    public static readonly Color Pink = Color.FromHex("#ff4fa0");
    public static readonly Color Violet = Color.FromHex("#7b5cff");
    public static readonly Color Rose = Color.FromHex("#ff7eb6");
    public static readonly Color GemPink = Color.FromHex("#ff5fd2");
    public static readonly Color Teal = Color.FromHex("#2ee6d6");
    public static readonly Color Sky = Color.FromHex("#1fb5ff");
    public static readonly Color Blue = Color.FromHex("#2f8cff");
    public static readonly Color Indigo = Color.FromHex("#3b4bff");
    public static readonly Color Gold = Color.FromHex("#ffc93c");
    public static readonly Color Orange = Color.FromHex("#ff8a00");
    public static readonly Color Mint = Color.FromHex("#2cffc6");

    /// <summary>Face of a secondary button (retry, cancel, skip): a quiet violet gradient.</summary>
    public static readonly Color Secondary = Color.FromHex("#4a4370");
    public static readonly Color SecondaryDeep = Color.FromHex("#332c5c");

    /// <summary>The colour of each rank band, S to D.</summary>
    public static readonly Color[] RankColors =
    {
        new(1.0f, 0.4f, 0.0f, 1), new(0.6f, 0.0f, 1.0f, 1), new(0.0f, 0.8f, 1.0f, 1), new(0.0f, 0.6f, 0.1f, 1), new(0.4f, 0.4f, 0.4f, 1),
    };

    // Spacing, in reference pixels (1080 high).
    public const float SpaceXs = 8;
    public const float SpaceS = 16;
    public const float SpaceM = 24;
    public const float SpaceL = 40;
    public const float SpaceXl = 64;

    /// <summary>Distance kept from the window's edges by the bands of every screen.</summary>
    public const float SafeMargin = 20;

    // Corner radii.
    public const int RadiusS = 8;
    public const int RadiusM = 24;
    public const int RadiusCard = 34;
    public const int RadiusPanel = 48;

    // The type scale: sizes in reference pixels.
    public const float SizeTiny = 22;
    public const float SizeCaption = 26;
    public const float SizeSmall = 30;
    public const float SizeBody = 34;
    public const float SizeLabel = 40;
    public const float SizeHeading = 58;
    public const float SizeTitle = 62;
    public const float SizeDisplay = 80;
    public const float SizeHero = 110;

    // Text styles by role; vary one with `with { Size = 44 }`.
    public static readonly TextStyle Caption = new(SizeCaption, TextDim, Bold: true);
    public static readonly TextStyle Body = new(SizeBody, TextBright);
    public static readonly TextStyle BodyDim = new(SizeBody, TextDim);
    public static readonly TextStyle Label = new(SizeLabel, TextBright, Bold: true);
    public static readonly TextStyle ButtonText = new(SizeLabel, TextBright, Bold: true);
    public static readonly TextStyle Heading = new(SizeHeading, TextBright, Bold: true);
    public static readonly TextStyle Title = new(SizeTitle, TextBright, Bold: true, Outline: true);
    public static readonly TextStyle Figure = new(SizeDisplay, TextBright, Bold: true, Outline: true);
}
