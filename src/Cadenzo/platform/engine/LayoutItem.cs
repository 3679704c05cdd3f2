namespace Cadenzo.Platform;

/// <summary>How one child takes part in its parent's <see cref="LayoutGroup"/>.</summary>
public sealed class LayoutItem : Component
{
    /// <summary>Share of the space left along the group's axis (0: keeps its own size).</summary>
    public float Fill;

    /// <summary>Left where it is: the group neither moves nor counts it (overlays, badges).</summary>
    public bool Ignore;
}
