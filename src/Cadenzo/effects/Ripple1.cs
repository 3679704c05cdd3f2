namespace Cadenzo;

/// <summary>Parameters of the first ripple style: a single ring.</summary>
public class Ripple1
{
    public float Spread = 0.3f;
    public float Amplitude = 0.8f;
    public float Gap = 0.1f;
}
