namespace Cadenzo;

/// <summary>Scales its object down so a panel of <see cref="Size"/> reference pixels fits the canvas of any shape.</summary>
public sealed class FitToCanvas : Component
{
    public Vector2 Size = new(1600, 1000);

    /// <summary>A child kept at full size (a backdrop over the whole window).</summary>
    public GameObject? Unscaled;

    protected internal override void Update()
    {
        var c = Canvas.CanvasSize;
        float k = Math.Min(1, Math.Min(c.X / Size.X, c.Y / Size.Y));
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
