namespace Cadenzo;

/// <summary>
/// Keeps the field and the HUD apart at any window shape: the progress, title and score keep the top
/// band and the hit-error meter the bottom one; the combo goes beside the field where there is room
/// for it, else the camera keeps a band for it (left, or under the field in a tall window), whichever
/// leaves the field larger. Notes keep a margin so their bodies and labels show whole.
/// </summary>
public sealed class PlayFieldLayout : Component
{
    public const float TopBand = 170;
    public const float BottomBand = 80;
    public const float ComboSide = 370;
    // The combo group (260 high) sits 40 above its band's middle.
    public const float ComboUnder = 340;

    /// <summary>A note's half size with its hold ring and lyric label (world units).</summary>
    public static readonly Vector2 NoteMargin = new(3.9f, 2.6f);

    // Set in the scene.
    public RectTransform? _comboBand;
    public RectTransform? _title;

    private Vector2 _laidOutFor;

    /// <summary>Where the combo went at the last layout.</summary>
    public Edge ComboEdge { get; private set; } = Edge.Left;

    protected internal override void Update()
    {
        var size = Canvas.CanvasSize;
        if (size == _laidOutFor)
        {
            return;
        }
        _laidOutFor = size;
        Layout(size);
    }

    public void Layout(Vector2 canvas)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        // A narrow window puts the title on a row of its own under the band.
        float top = TopBand + (canvas.X >= WideTitleFrom ? 0 : TitleRow);
        var beside = new Insets(0, 0, top, BottomBand);
        var left = new Insets(ComboSide, 0, top, BottomBand);
        var under = new Insets(0, 0, top, BottomBand + ComboUnder);
        Insets chosen;
        if (SideRoom(canvas, beside) >= ComboSide)
        {
            chosen = beside;
            ComboEdge = Edge.Left;
        }
        else if (Scale(canvas, under) > Scale(canvas, left))
        {
            chosen = under;
            ComboEdge = Edge.Bottom;
        }
        else
        {
            chosen = left;
            ComboEdge = Edge.Left;
        }
        PlaceTitle(canvas);
        cam.Reserve = chosen;
        cam.FieldMargin = NoteMargin;
        if (_comboBand != null)
        {
            if (ComboEdge == Edge.Bottom)
            {
                SafeArea.Band(_comboBand, Edge.Bottom, ComboUnder);
                _comboBand.GameObject.LocalPosition2 = new Vector2(0, BottomBand);
            }
            else
            {
                SafeArea.Band(_comboBand, Edge.Left, ComboSide);
            }
        }
    }

    // Beside the pause corner and before the score where the band is wide; in a narrow window on a
    // row of its own under them, across the whole band.
    private void PlaceTitle(Vector2 canvas)
    {
        if (_title == null)
        {
            return;
        }
        _title.AnchorMin = new Vector2(0, 1);
        _title.AnchorMax = new Vector2(1, 1);
        _title.Pivot = new Vector2(0.5f, 0.5f);
        bool wide = canvas.X >= WideTitleFrom;
        float left = wide ? MainSceneResults.PauseCorner.X : 24;
        float right = wide ? 480 : 24;
        _title.SizeDelta = new Vector2(-(left + right), 44);
        _title.GameObject.LocalPosition2 = new Vector2((left - right) / 2, wide ? -64 : -TopBand - (TitleRow / 2));
    }

    public const float TitleRow = 56;

    /// <summary>Canvas widths from which the title fits beside the pause button and the score.</summary>
    public const float WideTitleFrom = 1300;

    // Reference pixels per world unit for the field and its margin in the free rectangle.
    private static float Scale(Vector2 canvas, Insets reserve)
    {
        float w = Math.Max(1, canvas.X - reserve.Horizontal);
        float h = Math.Max(1, canvas.Y - reserve.Vertical);
        float fw = 2 * (Camera.FieldHalfWidth + NoteMargin.X);
        float fh = 2 * (Camera.FieldHalfHeight + NoteMargin.Y);
        return Math.Min(w / fw, h / fh) / 1.04f;
    }

    private static float SideRoom(Vector2 canvas, Insets reserve)
    {
        float fieldWidth = 2 * (Camera.FieldHalfWidth + NoteMargin.X) * Scale(canvas, reserve);
        return (canvas.X - fieldWidth) / 2;
    }
}
