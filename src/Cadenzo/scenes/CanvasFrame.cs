namespace Cadenzo;

/// <summary>
/// Gives its children a frame of at least <see cref="MinSize"/> reference pixels (anchored children
/// follow its edges) and scales the frame down to fill the canvas, so a layout made for wide windows
/// keeps its proportions in a smaller one; tall windows use <see cref="NarrowMinSize"/> and get
/// <see cref="Arrange"/>(true) to lay their parts out for a column.
/// </summary>
public sealed class CanvasFrame : Component
{
    /// <summary>Canvas width over height below which a window counts as narrow (portrait or near square).</summary>
    public const float NarrowAspect = 1.1f;

    public Vector2 MinSize = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public Vector2 NarrowMinSize = new(1000, 1000);

    /// <summary>Called with true for a narrow window and false for a wide one, before the first frame and when that changes.</summary>
    public Action<bool>? Arrange;

    private Vector2 _applied = new(-1, -1);
    private bool? _narrow;

    public bool IsNarrow => _narrow == true;

    /// <summary>The scale the frame is drawn at (1 when the window is large enough).</summary>
    public float Scale => GameObject.LocalScale.X;

    public static bool IsNarrowCanvas(Vector2 canvas) => canvas.X < canvas.Y * NarrowAspect;

    protected override void Awake() => Apply();

    protected internal override void Update() => Apply();

    /// <summary>Fits the frame to the canvas now (also called every frame; does nothing while the canvas keeps its size).</summary>
    public void Apply()
    {
        var c = Canvas.CanvasSize;
        if (c == _applied)
        {
            return;
        }
        _applied = c;
        bool narrow = IsNarrowCanvas(c);
        var min = narrow ? NarrowMinSize : MinSize;
        float k = Math.Min(1f, Math.Min(c.X / min.X, c.Y / min.Y));
        var rect = GameObject.Rect ?? GameObject.AddComponent<RectTransform>();
        rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), c / k);
        GameObject.LocalPosition = Vector3.Zero;
        GameObject.LocalScale = new Vector3(k, k, 1);
        if (_narrow != narrow)
        {
            _narrow = narrow;
            Arrange?.Invoke(narrow);
        }
    }
}
