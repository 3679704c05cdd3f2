namespace Cadenzo;

/// <summary>Shows the judgement badge from the first judgement on (it has no picture before).</summary>
public sealed class BadgeReveal : Component
{
    public Image? Badge;

    protected internal override void Update()
    {
        if (Badge != null && Badge.Sprite != null && Badge.Color.A < 1)
        {
            Badge.Color = Color.White;
        }
    }
}
