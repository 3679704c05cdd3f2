/*
 * Holds a render target's fixed name and size, plus a Native slot that starts null and can be
 * replaced.
 */
namespace Cadenzo.Platform;

/// <summary>A texture the renderer draws into.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "")
    {
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public object? Native { get; set; }
}
