namespace Cadenzo;

/// <summary>
/// Scales its object down so a panel of <see cref="Size"/> reference pixels fits the canvas of any shape;
/// a panel with a second arrangement for narrow windows gives <see cref="NarrowSize"/> and <see cref="Arrange"/>.
/// </summary>
public sealed class FitToCanvas : Component
{
    public Vector2 Size = new(1600, 1000);

    /// <summary>The panel's size when arranged for a narrow window (see <see cref="CanvasFrame.IsNarrowCanvas"/>); none keeps <see cref="Size"/>.</summary>
    public Vector2? NarrowSize;

    /// <summary>Called with true for a narrow window and false for a wide one, when shown and when that changes.</summary>
    public Action<bool>? Arrange;

    /// <summary>A child kept at full size (a backdrop over the whole window).</summary>
    public GameObject? Unscaled;

    private bool? _narrow;

    protected override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    public void Apply()
    {
        var c = Canvas.CanvasSize;
        bool narrow = NarrowSize != null && CanvasFrame.IsNarrowCanvas(c);
        if (_narrow != narrow)
        {
            _narrow = narrow;
            Arrange?.Invoke(narrow);
        }
        var size = narrow ? NarrowSize!.Value : Size;
        float k = Math.Min(1, Math.Min(c.X / size.X, c.Y / size.Y));
        if (GameObject.LocalScale.X != k)
        {
            GameObject.LocalScale = new Vector3(k, k, 1);
            if (Unscaled != null)
            {
                Unscaled.LocalScale = new Vector3(1 / k, 1 / k, 1);
            }
        }
    }
}
