using Raylib_cs;
using EngineTexture = Cadenzo.Platform.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Cadenzo.Desktop;

/// <summary>
/// Small drawn pictures packed into shared GPU pages, so quads of different pictures batch into one
/// draw call. Shelf packing with a gutter of repeated edge pixels (bilinear filtering never reads a
/// neighbour); a collected picture's place goes to a list of free places by size and is reused by the
/// next picture of that size (scenes draw the same pictures again on every visit).
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pictures up to this size on each side go into pages.</summary>
    public const int MaxSide = 256;

    private const int Gutter = 2;

    private readonly List<Page> _pages = new();
    private readonly Dictionary<(int W, int H), Stack<Place>> _free = new();
    private byte[] _scratch = Array.Empty<byte>();

    public int PageCount => _pages.Count;

    public readonly record struct Place(int Page, int X, int Y, int W, int H);

    private sealed class Page
    {
        public GpuTexture Texture;
        public int ShelfY;
        public int ShelfH;
        public int CursorX;
    }

    public static bool Fits(EngineTexture t) => t.Bilinear && t.Width > 0 && t.Height > 0 && t.Width <= MaxSide && t.Height <= MaxSide && t.Pixels.Length >= t.Width * t.Height * 4;

    public GpuTexture PageTexture(int page) => _pages[page].Texture;

    /// <summary>A place for a picture of this size: a freed one of the same size, else a new one.</summary>
    public Place Allocate(int w, int h)
    {
        if (_free.TryGetValue((w, h), out var stack) && stack.Count > 0)
        {
            return stack.Pop();
        }
        int gw = w + (2 * Gutter);
        int gh = h + (2 * Gutter);
        for (int i = 0; i < _pages.Count; i++)
        {
            if (TryPlace(_pages[i], gw, gh, out int x, out int y))
            {
                return new Place(i, x + Gutter, y + Gutter, w, h);
            }
        }
        var page = NewPage();
        _pages.Add(page);
        TryPlace(page, gw, gh, out int px, out int py);
        return new Place(_pages.Count - 1, px + Gutter, py + Gutter, w, h);
    }

    public void Release(Place p)
    {
        if (!_free.TryGetValue((p.W, p.H), out var stack))
        {
            stack = new Stack<Place>();
            _free[(p.W, p.H)] = stack;
        }
        stack.Push(p);
    }

    /// <summary>Writes a picture (with its gutter of repeated edge pixels) into its place.</summary>
    public void Upload(Place p, byte[] rgba)
    {
        int gw = p.W + (2 * Gutter);
        int gh = p.H + (2 * Gutter);
        int n = gw * gh * 4;
        if (_scratch.Length < n)
        {
            _scratch = new byte[n];
        }
        for (int y = 0; y < gh; y++)
        {
            int sy = Math.Clamp(y - Gutter, 0, p.H - 1);
            for (int x = 0; x < gw; x++)
            {
                int sx = Math.Clamp(x - Gutter, 0, p.W - 1);
                int s = ((sy * p.W) + sx) * 4;
                int d = ((y * gw) + x) * 4;
                _scratch[d] = rgba[s];
                _scratch[d + 1] = rgba[s + 1];
                _scratch[d + 2] = rgba[s + 2];
                // The gutter repeats the edge, as clamping a lone texture would.
                _scratch[d + 3] = rgba[s + 3];
            }
        }
        fixed (byte* px = _scratch)
        {
            Raylib.UpdateTextureRec(_pages[p.Page].Texture, new Rectangle(p.X - Gutter, p.Y - Gutter, gw, gh), px);
        }
    }

    private static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (page.CursorX + w > PageSize)
        {
            page.ShelfY += page.ShelfH;
            page.ShelfH = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + h > PageSize)
        {
            return false;
        }
        x = page.CursorX;
        y = page.ShelfY;
        page.CursorX += w;
        page.ShelfH = Math.Max(page.ShelfH, h);
        return true;
    }

    private static Page NewPage()
    {
        uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new GpuTexture { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Page { Texture = tex };
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            Raylib.UnloadTexture(p.Texture);
        }
        _pages.Clear();
        _free.Clear();
    }
}
