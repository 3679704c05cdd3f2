namespace Cadenzo;

/// <summary>Parameters of the third ripple style: a fast band of fine waves.</summary>
public class Ripple3
{
    public float Frequence = 60f;
    public float Speed = 30f;
    public float Strength = 1f;
    public float WaveWidth = 0.3f;
    public float Spread = 0.3f;
}
