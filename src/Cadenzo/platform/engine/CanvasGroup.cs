namespace Cadenzo.Platform;

/// <summary>Transparency and input blocking for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
