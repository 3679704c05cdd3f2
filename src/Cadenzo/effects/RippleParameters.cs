namespace Cadenzo;

/// <summary>How the water drops look: refraction strength, relief light, edge darkness, tint and layout.</summary>
public class RippleParameters
{
    public float Strength = 20f;
    public float Relief = 0.3f;
    public float Darkness = 2.5f;
    public Color Color = Color.White;
    public ScreenWaterDistortion.EWaterType Type = ScreenWaterDistortion.EWaterType.EWT_Corner;
}
