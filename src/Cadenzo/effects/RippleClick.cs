namespace Cadenzo;

/// <summary>One running ripple: centre in screen fractions, age and (style 2) strength.</summary>
public class RippleClick
{
    public float MouseX = 0.5f;
    public float MouseY = 0.5f;
    public float Progress = 1f;
    public float Strength;
}
