namespace Cadenzo.Platform;

/// <summary>Base of everything drawn in a rectangle: images, raw images, texts.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Takes part in pointer hit testing.</summary>
    public bool RaycastTarget = true;

    public RectTransform Rect => GameObject.Rect ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (GameObject.Rect == null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }
}
