namespace Cadenzo;

/// <summary>
/// Keeps the field and the HUD apart at any window shape. A window wider than the field needs puts
/// the HUD in the columns beside it (pause, combo and meter on the left; progress, title and score
/// on the right), so the field can take the whole height. Otherwise the progress, title and score
/// keep the top band and the meter the bottom one, and the combo goes beside the field where there is
/// room, else in a band (left, or under the field in a tall window), whichever leaves the field
/// larger. Notes keep a margin so their bodies and labels show whole; a chart that keeps its notes
/// in from the field's edges needs less of it.
/// </summary>
public sealed class PlayFieldLayout : Component
{
    public const float TopBand = 170;
    public const float BottomBand = 80;
    public const float ComboSide = 370;
    // The combo group (260 high) sits 40 above its band's middle.
    public const float ComboUnder = 340;

    /// <summary>The narrowest column (reference pixels) the side layout keeps on each side of the field.</summary>
    public const float MinColumn = 230;

    // Widths the columns' contents are laid out for; a narrower column shows them scaled down.
    private const float LeftColumnWidth = 340;
    private const float RightColumnWidth = 420;
    // Kept between the columns' contents and the notes' reach.
    private const float ColumnGap = 8;

    /// <summary>A note's half size with its hold ring and lyric label (world units).</summary>
    public static readonly Vector2 NoteMargin = new(3.9f, 2.6f);

    /// <summary>The least room kept round the field: its frame is drawn just outside it.</summary>
    public const float FramePad = 0.3f;

    // Set in the scene.
    public RectTransform? _comboBand;
    public RectTransform? _combo;
    public RectTransform? _topBand;
    public RectTransform? _progress;
    public RectTransform? _title;
    public RectTransform? _meter;
    /// <summary>The score's thousands, narrowed to what "1 000" needs in a column.</summary>
    public RectTransform? _scoreHigh;
    /// <summary>The score texts and the retry fill under them, which move down in a column to make room for the title.</summary>
    public readonly List<RectTransform> _underTitle = new();

    private Vector2[]? _underTitleRest;
    private (Vector2 Size, float X)? _scoreHighRest;
    private const float ScoreHighInColumn = 380;
    // How far the score moves down in a column, under the progress bar and the title.
    private const float ScoreDrop = 64;

    private Vector2 _laidOutFor;
    private Vector2 _laidOutReach;

    /// <summary>Where the combo went at the last layout.</summary>
    public Edge ComboEdge { get; private set; } = Edge.Left;

    /// <summary>True when the HUD sits in the columns beside the field.</summary>
    public bool InColumns { get; private set; }

    protected internal override void Update()
    {
        var size = Canvas.CanvasSize;
        var reach = MainGameController.Instance?.NoteReach ?? FullReach;
        if (size == _laidOutFor && reach == _laidOutReach)
        {
            return;
        }
        _laidOutFor = size;
        _laidOutReach = reach;
        Layout(size, reach);
    }

    /// <summary>The notes' reach of a chart that uses the field up to its edges.</summary>
    public static readonly Vector2 FullReach = new(Camera.FieldHalfWidth, Camera.FieldHalfHeight);

    /// <summary>World units kept round the field so notes reaching <paramref name="reach"/> from its centre show whole.</summary>
    public static Vector2 MarginFor(Vector2 reach) => new(
        Math.Max(FramePad, reach.X + NoteMargin.X - Camera.FieldHalfWidth),
        Math.Max(FramePad, reach.Y + NoteMargin.Y - Camera.FieldHalfHeight));

    public void Layout(Vector2 canvas) => Layout(canvas, FullReach);

    public void Layout(Vector2 canvas, Vector2 reach)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        var margin = MarginFor(reach);
        // A narrow window puts the title on a row of its own under the band.
        float top = TopBand + (canvas.X >= WideTitleFrom ? 0 : TitleRow);
        // The hit-error meter keeps a band of its own over the field, or under it where the bands
        // layout has none (the columns).
        bool over = PlayOptions.MeterPlace == MeterPlace.OverField;
        _meterOver = over;
        float overBand = over ? MeterBand : 0;
        var beside = new Insets(0, 0, top + overBand, BottomBand);
        var left = new Insets(ComboSide, 0, top + overBand, BottomBand);
        var under = new Insets(0, 0, top + overBand, BottomBand + ComboUnder);
        var columns = new Insets(MinColumn, MinColumn, overBand, over ? 0 : MeterBand);
        Insets chosen;
        if (SideRoom(canvas, beside, margin) >= ComboSide)
        {
            chosen = beside;
            ComboEdge = Edge.Left;
        }
        else if (Scale(canvas, under, margin) > Scale(canvas, left, margin))
        {
            chosen = under;
            ComboEdge = Edge.Bottom;
        }
        else
        {
            chosen = left;
            ComboEdge = Edge.Left;
        }
        InColumns = Scale(canvas, columns, margin) > Scale(canvas, chosen, margin);
        cam.Reserve = InColumns ? columns : chosen;
        cam.FieldMargin = margin;
        _underTitleRest ??= _underTitle.Select(r => r.GameObject.LocalPosition2).ToArray();
        _scoreHighRest ??= _scoreHigh == null ? null : (_scoreHigh.SizeDelta, _scoreHigh.GameObject.LocalPosition2.X);
        for (int i = 0; i < _underTitle.Count; i++)
        {
            _underTitle[i].GameObject.LocalPosition2 = _underTitleRest[i] - new Vector2(0, InColumns ? ScoreDrop : 0);
        }
        if (_scoreHigh != null && _scoreHighRest is var (size, x))
        {
            // Right-aligned, so narrowing it from the left keeps the digits where they were.
            float cut = InColumns ? size.X - ScoreHighInColumn : 0;
            _scoreHigh.SizeDelta = new Vector2(size.X - cut, size.Y);
            _scoreHigh.GameObject.LocalPosition2 = new Vector2(x + (cut / 2), _scoreHigh.GameObject.LocalPosition2.Y);
        }
        if (InColumns)
        {
            PlaceColumns(canvas, SideRoom(canvas, columns, margin) - ColumnGap);
        }
        else
        {
            PlaceBands(canvas);
        }
        PlaceMeter(canvas, cam, InColumns ? columns : chosen);
    }

    /// <summary>Height of the band the hit-error meter keeps (reference pixels).</summary>
    public const float MeterBand = 44;

    private bool _meterOver;

    // Centred on the field, in its band over or under it, a third of the field's width at the
    // usual size (the setting scales it); narrowed, not flattened, so its ticks keep their height.
    private void PlaceMeter(Vector2 canvas, Camera cam, Insets reserve)
    {
        if (_meter == null)
        {
            return;
        }
        float k = Canvas.ScaleFactor > 0 ? Canvas.ScaleFactor : 1;
        var centre = cam.FieldScreenCentre;
        float x = (centre.X - (Camera.ScreenSize.X / 2)) / k;
        float fieldWidth = 2 * Camera.FieldHalfWidth * cam.PixelsPerUnit / k;
        float width = Math.Min(fieldWidth, canvas.X - 40) / 3 * PlayOptions.MeterSizePercent / 100f;
        float y;
        if (_meterOver)
        {
            y = (canvas.Y / 2) - reserve.Top + (MeterBand / 2);
        }
        else if (InColumns)
        {
            y = (-canvas.Y / 2) + (MeterBand / 2);
        }
        else
        {
            y = (-canvas.Y / 2) + (BottomBand / 2);
        }
        _meter.AnchorMin = _meter.AnchorMax = new Vector2(0.5f, 0.5f);
        _meter.GameObject.LocalPosition2 = new Vector2(x, y);
        _meter.GameObject.LocalScale = new Vector3(width / Math.Max(1, _meter.SizeDelta.X), 1, 1);
    }

    private void PlaceBands(Vector2 canvas)
    {
        if (_topBand != null)
        {
            SafeArea.Band(_topBand, Edge.Top, TopBand);
            _topBand.GameObject.LocalScale = Vector3.One;
        }
        if (_progress != null)
        {
            // Between the pause corner and the right edge.
            _progress.SizeDelta = new Vector2(-(MainSceneResults.PauseCorner.X + 60), 12);
            _progress.GameObject.LocalPosition2 = new Vector2((MainSceneResults.PauseCorner.X - 60) / 2, -26);
        }
        PlaceTitle(canvas);
        if (_comboBand != null)
        {
            _comboBand.GameObject.LocalScale = Vector3.One;
            if (ComboEdge == Edge.Bottom)
            {
                SafeArea.Band(_comboBand, Edge.Bottom, ComboUnder);
                _comboBand.GameObject.LocalPosition2 = new Vector2(0, BottomBand);
            }
            else
            {
                SafeArea.Band(_comboBand, Edge.Left, ComboSide);
            }
            PlaceCombo(ComboSide / 2);
        }
    }

    // Each column is docked to its edge at its contents' own width and scaled down to the room there
    // is, stretched back to the window's full height.
    private void PlaceColumns(Vector2 canvas, float room)
    {
        float k = Math.Min(1, room / LeftColumnWidth);
        if (_comboBand != null)
        {
            Column(_comboBand, Edge.Left, canvas, room, k);
            PlaceCombo(room / k / 2);
        }
        float r = Math.Min(1, room / RightColumnWidth);
        if (_topBand != null)
        {
            Column(_topBand, Edge.Right, canvas, room, r);
        }
        if (_progress != null)
        {
            _progress.SizeDelta = new Vector2(-48, 12);
            _progress.GameObject.LocalPosition2 = new Vector2(0, -26);
        }
        if (_title != null)
        {
            PlaceTitleRow(24, 24, -64, room / r);
        }
    }

    private static void Column(RectTransform band, Edge edge, Vector2 canvas, float room, float scale)
    {
        SafeArea.Band(band, edge, room / scale);
        band.SizeDelta = new Vector2(room / scale, (canvas.Y / scale) - canvas.Y);
        band.GameObject.LocalScale = new Vector3(scale, scale, 1);
    }

    private void PlaceCombo(float x)
    {
        if (_combo == null)
        {
            return;
        }
        var at = new Vector3(x, 40, 0);
        if (_combo.GameObject.GetComponent<StateMotion>() is { } motion)
        {
            motion.SetRest(at);
        }
        else
        {
            _combo.GameObject.LocalPosition = at;
        }
    }

    // Beside the pause corner and before the score where the band is wide; in a narrow window on a
    // row of its own under them, across the whole band.
    private void PlaceTitle(Vector2 canvas)
    {
        bool wide = canvas.X >= WideTitleFrom;
        float left = wide ? MainSceneResults.PauseCorner.X : 24;
        float right = wide ? 480 : 24;
        PlaceTitleRow(left, right, wide ? -64 : -TopBand - (TitleRow / 2), canvas.X);
    }

    private void PlaceTitleRow(float left, float right, float y, float bandWidth)
    {
        if (_title == null)
        {
            return;
        }
        _title.AnchorMin = new Vector2(0, 1);
        _title.AnchorMax = new Vector2(1, 1);
        _title.Pivot = new Vector2(0.5f, 0.5f);
        _title.SizeDelta = new Vector2(-(left + right), 44);
        _title.GameObject.LocalPosition2 = new Vector2((left - right) / 2, y);
        if (_title.GameObject.GetComponent<Text>() is { } text)
        {
            if (_fullTitle.Length == 0 || (text.Value != _shownTitle && text.Value.Length > 0))
            {
                _fullTitle = text.Value;
            }
            float width = bandWidth - left - right;
            text.FontSize = TitleFontSize(_fullTitle, width);
            _shownTitle = FitTitle(_fullTitle, width);
            text.Value = _shownTitle;
        }
    }

    private string _fullTitle = "";
    private string _shownTitle = "";

    /// <summary>The title's size: its usual size, smaller for a long title in a narrow row, never below what reads.</summary>
    public static float TitleFontSize(string title, float width)
    {
        float fit = width / (Math.Max(1, title.Length) * CapitalWidth);
        return Math.Clamp(fit, MinTitleSize, TitleSize);
    }

    /// <summary>The title as its row shows it: whole where it fits at the smallest size, else cut with "...".</summary>
    public static string FitTitle(string title, float width)
    {
        int room = (int)(width / (MinTitleSize * CapitalWidth));
        if (title.Length <= room || room < 4)
        {
            return title;
        }
        return title[..(room - 3)].TrimEnd() + "...";
    }

    // Bold capitals run about 0.68 of the size wide.
    private const float CapitalWidth = 0.68f;

    public const float TitleSize = 40;

    /// <summary>The HUD's smallest letters (reference pixels): 14 window pixels or more from 800x600 up.</summary>
    public const float SmallText = 36;
    private const float MinTitleSize = SmallText;

    public const float TitleRow = 56;

    /// <summary>Canvas widths from which the title fits beside the pause button and the score.</summary>
    public const float WideTitleFrom = 1300;

    // Reference pixels per world unit for the field and its margin in the free rectangle.
    private static float Scale(Vector2 canvas, Insets reserve, Vector2 margin)
    {
        float w = Math.Max(1, canvas.X - reserve.Horizontal);
        float h = Math.Max(1, canvas.Y - reserve.Vertical);
        float fw = 2 * (Camera.FieldHalfWidth + margin.X);
        float fh = 2 * (Camera.FieldHalfHeight + margin.Y);
        return Math.Min(w / fw, h / fh) / 1.04f;
    }

    // Room on each side of the field and its margin.
    private static float SideRoom(Vector2 canvas, Insets reserve, Vector2 margin)
    {
        float fieldWidth = 2 * (Camera.FieldHalfWidth + margin.X) * Scale(canvas, reserve, margin);
        return (canvas.X - fieldWidth) / 2;
    }
}
