namespace Cadenzo;

/// <summary>Scales a panel down when its share of its parent's width (the canvas, or a frame) is narrower than the panel.</summary>
public sealed class FitToShare : Component
{
    /// <summary>Width of the panel at full size, in canvas units.</summary>
    public float Width = 1;

    /// <summary>Share of the parent's width the panel may use.</summary>
    public float Share = 0.5f;

    public float Margin = Theme.SpaceL;

    protected internal override void LateUpdate()
    {
        float room = GameObject.Parent?.Rect?.Size.X ?? Canvas.CanvasSize.X;
        float s = Math.Min(1f, ((room * Share) - Margin) / Width);
        if (GameObject.LocalScale.X != s)
        {
            GameObject.LocalScale = new Vector3(s, s, 1);
        }
    }
}
