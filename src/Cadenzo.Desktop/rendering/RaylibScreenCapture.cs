using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// Reads the finished frame. The presented picture may be gone from the back buffer after the swap,
/// so the last draw list is drawn again (without presenting) and read back.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    private readonly Func<RaylibRenderer> _renderer;
    private readonly Func<RenderList> _lastList;

    /// <summary>Captures through the renderer (asked for when a capture is made: it is created after the services).</summary>
    public RaylibScreenCapture(Func<RaylibRenderer> renderer, Func<RenderList> lastList)
    {
        _renderer = renderer;
        _lastList = lastList;
    }

    public (int Width, int Height, byte[] Rgb) ReadScreenRgb()
    {
        _renderer().DrawList(_lastList());
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width;
            int h = image.Height;
            var rgb = new byte[w * h * 3];
            if (image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Data != null)
            {
                byte* src = (byte*)image.Data;
                for (int i = 0, j = 0; i < w * h; i++, j += 3)
                {
                    rgb[j] = src[i * 4];
                    rgb[j + 1] = src[(i * 4) + 1];
                    rgb[j + 2] = src[(i * 4) + 2];
                }
            }
            return (w, h, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
