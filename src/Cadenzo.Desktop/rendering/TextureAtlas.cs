using Raylib_cs;
using EngineTexture = Cadenzo.Platform.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Cadenzo.Desktop;

/// <summary>
/// Small drawn pictures packed into shared GPU pages, so quads of different pictures batch into one
/// draw call. Shelf packing (<see cref="ShelfPacker"/>) with a gutter of repeated edge pixels (bilinear filtering never reads a
/// neighbour); a collected picture's place goes to <see cref="FreePlaces"/> for the next pictures.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pictures up to this many pixels (and no side longer than a page) go into pages.</summary>
    public const int MaxArea = 1024 * 1024;

    private const int Gutter = 2;

    // Every page starts with an opaque white block, so plain-colour quads batch with the page's pictures.
    private const int WhiteSide = 4;

    private readonly List<Page> _pages = new();
    private readonly FreePlaces _free = new();

    /// <summary>Pictures up to this many pixels may go on the glyph page.</summary>
    public const int GlyphPageMaxArea = 200_000;

    private bool _hasGlyphPage;
    private byte[] _scratch = Array.Empty<byte>();

    public int PageCount => _pages.Count;

    public readonly record struct Place(int Page, int X, int Y, int W, int H);

    private sealed class Page
    {
        public GpuTexture Texture;
        public int Width;
        public int Height;
        public Vector2 WhiteSpot;
        public readonly List<(ShelfPacker Shelves, int X, int Y)> Regions = new();
    }

    public static bool Fits(EngineTexture t) => Fits(t.Width, t.Height) && t.Bilinear && t.Pixels.Length >= t.Width * t.Height * 4;

    /// <summary>Whether a picture of this size goes into a page: small enough to leave room for others.</summary>
    public static bool Fits(int w, int h) => w > 0 && h > 0 && w + (2 * Gutter) <= PageSize && h + (2 * Gutter) <= PageSize && (long)w * h <= MaxArea;

    public GpuTexture PageTexture(int page) => _pages[page].Texture;

    /// <summary>A page's size in pixels (the glyph page is taller).</summary>
    public int PageWidth(int page) => _pages[page].Width;

    public int PageHeight(int page) => _pages[page].Height;

    /// <summary>Texture coordinates of the middle of a page's white block.</summary>
    public Vector2 WhiteSpot(int page) => _pages[page].WhiteSpot;

    /// <summary>
    /// Makes the glyph page the first page: its mipmapped texture, filtered trilinearly for the text
    /// (pictures are drawn from its full-size level, see <see cref="PageShader"/>), with the room
    /// below the glyphs for pictures. Only before any other page exists.
    /// </summary>
    public uint AddGlyphPage(GlyphPage glyphs)
    {
        if (_pages.Count > 0)
        {
            return 0;
        }
        uint id = Rlgl.LoadTexture(glyphs.Pixels, GlyphPage.Width, GlyphPage.Height, PixelFormat.UncompressedR8G8B8A8, glyphs.Levels);
        var tex = new GpuTexture { Id = id, Width = GlyphPage.Width, Height = GlyphPage.Height, Mipmaps = glyphs.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        var page = new Page { Texture = tex, Width = GlyphPage.Width, Height = GlyphPage.Height };
        _hasGlyphPage = true;
        foreach (var (x, y, w, h) in glyphs.Layout.Free)
        {
            if (w > 0 && h > 0)
            {
                page.Regions.Add((new ShelfPacker(w, h), x, y));
            }
        }
        Register(page);
        return id;
    }

    private void AddPage()
    {
        uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new GpuTexture { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var page = new Page { Texture = tex, Width = PageSize, Height = PageSize };
        page.Regions.Add((new ShelfPacker(PageSize, PageSize), 0, 0));
        Register(page);
    }

    private void Register(Page page)
    {
        _pages.Add(page);
        int side = WhiteSide + (2 * Gutter);
        if (!TryPlace(page, side, side, out int x, out int y))
        {
            return;
        }
        var white = new byte[side * side * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* px = white)
        {
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, side, side), px);
        }
        page.WhiteSpot = new Vector2((x + (side / 2f)) / page.Width, (y + (side / 2f)) / page.Height);
    }

    private static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        foreach (var (shelves, ox, oy) in page.Regions)
        {
            if (shelves.TryPlace(w, h, out x, out y))
            {
                x += ox;
                y += oy;
                return true;
            }
        }
        x = y = 0;
        return false;
    }

    /// <summary>Whether a picture of this size belongs on the glyph page when there is room.</summary>
    public bool PrefersGlyphPage(int w, int h) => _hasGlyphPage && (long)w * h <= GlyphPageMaxArea;

    /// <summary>A place on the glyph page only: a freed one or shelf room; false when it is full.</summary>
    public bool TryAllocateOnGlyphPage(int w, int h, out Place place)
    {
        int gw = w + (2 * Gutter);
        int gh = h + (2 * Gutter);
        if (_hasGlyphPage && _free.TryTake(gw, gh, out _, out int fx, out int fy, onlyPage: 0))
        {
            place = new Place(0, fx + Gutter, fy + Gutter, w, h);
            return true;
        }
        if (_hasGlyphPage && TryPlace(_pages[0], gw, gh, out int x, out int y))
        {
            place = new Place(0, x + Gutter, y + Gutter, w, h);
            return true;
        }
        place = default;
        return false;
    }

    /// <summary>A place for a picture of this size: the tightest freed one, else a new one.</summary>
    public Place Allocate(int w, int h)
    {
        int gw = w + (2 * Gutter);
        int gh = h + (2 * Gutter);
        // The glyph page's room goes to the smaller pictures, the ones drawn among text (icons, cards,
        // badges, notes); large panels and backgrounds take other pages and cost a switch per layer at most.
        int skip = _hasGlyphPage && (long)w * h > GlyphPageMaxArea ? 0 : -1;
        if (_free.TryTake(gw, gh, out int fp, out int fx, out int fy, skip))
        {
            return new Place(fp, fx + Gutter, fy + Gutter, w, h);
        }
        for (int i = 0; i < _pages.Count; i++)
        {
            if (i != skip && TryPlace(_pages[i], gw, gh, out int x, out int y))
            {
                return new Place(i, x + Gutter, y + Gutter, w, h);
            }
        }
        AddPage();
        TryPlace(_pages[^1], gw, gh, out int px, out int py);
        return new Place(_pages.Count - 1, px + Gutter, py + Gutter, w, h);
    }

    public void Release(Place p) => _free.Add(p.Page, p.X - Gutter, p.Y - Gutter, p.W + (2 * Gutter), p.H + (2 * Gutter));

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
