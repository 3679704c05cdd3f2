namespace Cadenzo;

/// <summary>A hit sound. In play it is loaded from the packaged assets as "Audio/" + <see cref="FX.Name"/>.</summary>
public class TapSE : FX
{
    public AudioClip? Audio;
}
