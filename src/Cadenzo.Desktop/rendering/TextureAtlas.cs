using Raylib_cs;
using EngineTexture = Cadenzo.Platform.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Cadenzo.Desktop;

/// <summary>
/// Small drawn pictures packed into shared GPU pages, so quads of different pictures batch into one
/// draw call. Shelf packing (<see cref="ShelfPacker"/>) with a gutter of repeated edge pixels (bilinear filtering never reads a
/// neighbour); a collected picture's place goes to a list of free places by size and is reused by the
/// next picture of that size (scenes draw the same pictures again on every visit).
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pictures up to this many pixels (and no side longer than a page) go into pages.</summary>
    public const int MaxArea = 1024 * 1024;

    private const int Gutter = 2;

    // Every page starts with an opaque white block, so plain-colour quads batch with the page's pictures.
    private const int WhiteSide = 4;

    /// <summary>Texture coordinates of the middle of each page's white block.</summary>
    public static readonly Vector2 WhiteSpot = new((float)(Gutter + (WhiteSide / 2)) / PageSize, (float)(Gutter + (WhiteSide / 2)) / PageSize);

    private readonly List<Page> _pages = new();
    private readonly Dictionary<(int W, int H), Stack<Place>> _free = new();
    private byte[] _scratch = Array.Empty<byte>();

    public int PageCount => _pages.Count;

    public readonly record struct Place(int Page, int X, int Y, int W, int H);

    private sealed class Page
    {
        public GpuTexture Texture;
        public ShelfPacker Shelves = new(PageSize);
    }

    public static bool Fits(EngineTexture t) => Fits(t.Width, t.Height) && t.Bilinear && t.Pixels.Length >= t.Width * t.Height * 4;

    /// <summary>Whether a picture of this size goes into a page: small enough to leave room for others.</summary>
    public static bool Fits(int w, int h) => w > 0 && h > 0 && w + (2 * Gutter) <= PageSize && h + (2 * Gutter) <= PageSize && (long)w * h <= MaxArea;

    public GpuTexture PageTexture(int page) => _pages[page].Texture;

    private void AddPage()
    {
        var page = NewPage();
        _pages.Add(page);
        int side = WhiteSide + (2 * Gutter);
        page.Shelves.TryPlace(side, side, out int x, out int y);
        var white = new byte[side * side * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* px = white)
        {
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, side, side), px);
        }
    }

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
            if (_pages[i].Shelves.TryPlace(gw, gh, out int x, out int y))
            {
                return new Place(i, x + Gutter, y + Gutter, w, h);
            }
        }
        AddPage();
        var page = _pages[^1];
        page.Shelves.TryPlace(gw, gh, out int px, out int py);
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
        // Row by row: the picture's row copied whole, its end pixels repeated into the gutter, and the
        // first and last rows repeated above and below (as clamping a lone texture would).
        int rowBytes = p.W * 4;
        for (int y = 0; y < gh; y++)
        {
            int sy = Math.Clamp(y - Gutter, 0, p.H - 1);
            int d = y * gw * 4;
            Buffer.BlockCopy(rgba, sy * rowBytes, _scratch, d + (Gutter * 4), rowBytes);
            for (int g = 0; g < Gutter; g++)
            {
                Buffer.BlockCopy(rgba, sy * rowBytes, _scratch, d + (g * 4), 4);
                Buffer.BlockCopy(rgba, (sy * rowBytes) + rowBytes - 4, _scratch, d + ((Gutter + p.W + g) * 4), 4);
            }
        }
        fixed (byte* px = _scratch)
        {
            Raylib.UpdateTextureRec(_pages[p.Page].Texture, new Rectangle(p.X - Gutter, p.Y - Gutter, gw, gh), px);
        }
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
