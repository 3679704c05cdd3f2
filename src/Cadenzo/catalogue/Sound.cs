namespace Cadenzo;

/// <summary>One configured menu sound.</summary>
public class Sound
{
    public string SoundName = "";
    public SoundType Type;
    public AudioClip? Clip;
}
