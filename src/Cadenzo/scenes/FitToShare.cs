namespace Cadenzo;

/// <summary>Scales a panel down when its share of the canvas width is narrower than the panel (narrow windows).</summary>
public sealed class FitToShare : Component
{
    /// <summary>Width of the panel at full size, in canvas units.</summary>
    public float Width = 1;

    /// <summary>Share of the canvas width the panel may use.</summary>
    public float Share = 0.5f;

    public float Margin = Theme.SpaceL;

    protected internal override void LateUpdate()
    {
        float s = Math.Min(1f, ((Canvas.CanvasSize.X * Share) - Margin) / Width);
        if (GameObject.LocalScale.X != s)
        {
            GameObject.LocalScale = new Vector3(s, s, 1);
        }
    }
}
