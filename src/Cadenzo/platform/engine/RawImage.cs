namespace Cadenzo.Platform;

/// <summary>A texture shown as it is (covers, posters).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture;
}
