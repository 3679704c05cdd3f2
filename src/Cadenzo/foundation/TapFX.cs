namespace Cadenzo;

/// <summary>A tap effect: the particle burst template shown at every hit.</summary>
public class TapFX : FX
{
    public GameObject? Particle;
}
