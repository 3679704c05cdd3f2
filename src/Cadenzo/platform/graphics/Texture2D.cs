namespace Cadenzo.Platform;

/// <summary>
/// An RGBA picture kept in memory. Game code draws into <see cref="Pixels"/>; the renderer
/// uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public bool Bilinear = true;

    /// <summary>Transparent pixels already carry their neighbours' colour (<see cref="EdgeBleed"/>): uploads take the pixels as they are.</summary>
    public bool EdgesBled;

    /// <summary>The renderer's GPU object for this texture.</summary>
    public object? Native { get; set; }

    public int NativeVersion { get; set; } = -1;

    public void Apply() => Version++;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Whether every pixel is fully opaque (worked out once per version), so drawing it hides what lies beneath.</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaqueVersion != Version)
            {
                _opaque = AllOpaque();
                _opaqueVersion = Version;
            }
            return _opaque;
        }
    }

    private bool AllOpaque()
    {
        int n = Width * Height * 4;
        if (n <= 0 || Pixels.Length < n)
        {
            return false;
        }
        var px = Pixels;
        for (int i = 3; i < n; i += 4)
        {
            if (px[i] != 255)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Replaces the content (used when a decoded image arrives).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>
    /// Decodes PNG, JPEG or BMP bytes; null when they are not an image, or when the header announces
    /// more than <paramref name="maxPixels"/> pixels (refused before any pixel is decoded).
    /// </summary>
    public static Texture2D? Decode(byte[] data, string name = "", long maxPixels = DownloadCaps.PicturePixels)
    {
        if (!TryReadSize(data, out int width, out int height))
        {
            return null;
        }
        if ((long)width * height > maxPixels)
        {
            Log.Warn("image " + name + " of " + width + " x " + height + " pixels is larger than the cap of " + maxPixels + " pixels; refused");
            return null;
        }
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data, name);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The size an image's header announces, read without decoding it.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(ms);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            {
                return false;
            }
            width = i.Width;
            height = i.Height;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Encodes the picture as PNG.</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
