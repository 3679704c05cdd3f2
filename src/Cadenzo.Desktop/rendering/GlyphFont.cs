using System.Diagnostics;
using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// A Raylib font atlas with a direct codepoint-to-glyph table, so text is laid out and drawn glyph by
/// glyph as batched quads without marshalling strings every frame.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    public const int BaseSize = 96;

    /// <summary>How far an outlined glyph reaches past its edge, in full-size atlas pixels (4% of the size).</summary>
    public const int OutlinePixels = 4;

    private readonly short[] _index = new short[65536];
    private readonly bool _owned;
    private readonly int _fallbackGlyph;

    // The built-in pixel font has no advances: its glyphs sit one pixel apart at its own size.
    private readonly float _gap;
    private Font _font;

    // The atlas (with its mipmap chain) until it is uploaded; then where the face sits in its texture.
    private ReadOnlyMemory<byte> _chain;
    private int _chainWidth;
    private int _chainHeight;
    private int _originX;
    private int _originY;
    private int _regionHeight;
    private bool _sharesTexture;
    private byte[]? _stacked;

    // Desktop GPUs take textures of 8192 on a side (software GL takes 16384).
    private const int MaxTextureSide = 8192;

    private GlyphFont(Font font, bool owned, bool outlined = false)
    {
        _font = font;
        _owned = owned;
        Array.Fill(_index, (short)-1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < _index.Length)
            {
                _index[cp] = (short)i;
            }
        }
        _fallbackGlyph = _index['?'] >= 0 ? _index['?'] : 0;
        _regionHeight = font.Texture.Height;
        Size = font.BaseSize;
        _gap = owned ? 0 : 1;
        HasOutline = outlined;
    }

    /// <summary>Pixel height of one line at scale 1.</summary>
    public float Size { get; }

    public uint TextureId => _font.Texture.Id;

    /// <summary>Whether the atlas holds a half-size outlined copy of the glyphs below them.</summary>
    public bool HasOutline { get; }

    /// <summary>Atlas rows of the glyphs themselves: the outlined copy starts this far down.</summary>
    public int GlyphRows => HasOutline ? _regionHeight * 2 / 3 : _regionHeight;

    /// <summary>The first texture row of this face's atlas (the bold face sits below the regular one when they share).</summary>
    public int OriginY => _originY;

    /// <summary>The first texture column of this face's atlas.</summary>
    public int OriginX => _originX;

    public int TextureWidth => _font.Texture.Width;

    public int TextureHeight => _font.Texture.Height;

    public float Padding => _font.GlyphPadding;

    /// <summary>Texture coordinates of an opaque white block in an empty corner of the atlas (plain quads batch with text); null when there is none.</summary>
    public Vector2? WhiteSpot { get; private set; }

    /// <summary>The characters the game can show: Latin-1, Latin Extended-A, punctuation, arrows and the symbols of the menus.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        void Range(int a, int b)
        {
            for (int c = a; c <= b; c++)
            {
                cps.Add(c);
            }
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x2010, 0x203A);
        Range(0x2044, 0x2044);
        Range(0x20AC, 0x20AC);
        Range(0x2122, 0x2122);
        Range(0x2190, 0x21FF);
        Range(0x2212, 0x2212);
        Range(0x221E, 0x221E);
        Range(0x2260, 0x2265);
        Range(0x25A0, 0x25A1);
        Range(0x25B2, 0x25B6);
        Range(0x25BC, 0x25C0);
        Range(0x25C6, 0x25CF);
        Range(0x2600, 0x2606);
        Range(0x2610, 0x2612);
        Range(0x2660, 0x2667);
        Range(0x266A, 0x266B);
        Range(0x2713, 0x2718);
        return cps.ToArray();
    }

    /// <summary>Loads a TrueType face; null when the file is missing or unreadable.</summary>
    public static GlyphFont? Load(string path) => Load(path, null, false);

    /// <summary>
    /// Loads a face, from the atlas cache when it holds this file at this size, else by rasterising
    /// it (and then caching the atlas); null when the file is missing or unreadable.
    /// </summary>
    public static GlyphFont? Load(string path, FontCache? cache, bool outlined)
    {
        var font = LoadUnshared(path, cache, outlined);
        font?.UploadAlone();
        return font;
    }

    /// <summary>
    /// Loads a face like <see cref="Load(string, FontCache?, bool)"/> but keeps its atlas on the CPU:
    /// <see cref="UploadTogether"/> then gives it a texture (shared with the other face when they stack).
    /// Needs no window: the glyphs are rasterised and packed on the CPU.
    /// </summary>
    public static GlyphFont? LoadUnshared(string path, FontCache? cache, bool outlined, string fallback = "")
    {
        if (path.Length == 0 || !File.Exists(path))
        {
            return null;
        }
        var cps = Codepoints();
        string entry = cache?.EntryPath(path, outlined ? -BaseSize : BaseSize, cps, fallback) ?? "";
        if (cache?.Read(entry) is { } bytes && FontCache.TryDeserialize(bytes, out var cached, out var chain, out int cw, out int ch))
        {
            if (cached.GlyphCount >= 95)
            {
                return new GlyphFont(cached, owned: true, outlined) { _chain = chain, _chainWidth = cw, _chainHeight = ch };
            }
            Raylib.UnloadFont(cached);
        }
        if (Rasterise(path, cps, fallback) is not var (font, atlas, w, h))
        {
            return null;
        }
        if (outlined)
        {
            int radius = Math.Min(font.GlyphPadding, OutlinePixels) / 2;
            atlas = FontCache.WithOutline(atlas, w, h, radius);
            h += h / 2;
        }
        atlas = FontCache.WithMipmaps(atlas, w, h);
        cache?.TryWrite(entry, FontCache.Serialize(font, atlas, w, h));
        return new GlyphFont(font, owned: true, outlined) { _chain = atlas, _chainWidth = w, _chainHeight = h };
    }

    /// <summary>Width of a rasterised face's atlas: the glyph page's, where both faces stack.</summary>
    public const int AtlasWidth = 2048;

    // Raylib's own padding around each glyph; cells are a little further apart, so the smaller mipmap
    // levels of one glyph do not reach into the next.
    private const int GlyphPadding = 4;
    private const int CellGap = 4;

    /// <summary>
    /// The face's glyphs rasterised at <see cref="BaseSize"/> and packed tightly (tallest first on
    /// shelves) into a grey-alpha atlas <see cref="AtlasWidth"/> wide; null when the file gives no usable face.
    /// </summary>
    private static (Font Font, byte[] Atlas, int Width, int Height)? Rasterise(string path, int[] cps, string fallback)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* f = file)
        fixed (int* c = cps)
        {
            glyphs = Raylib.LoadFontData(f, file.Length, BaseSize, c, cps.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        int n = cps.Length;
        if (fallback.Length > 0)
        {
            BorrowGlyphs(glyphs, cps, FontCoverage.Codepoints(file), fallback);
        }
        var cells = new (int W, int H)[n];
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            cells[i] = (img.Width + (2 * GlyphPadding) + CellGap, img.Height + (2 * GlyphPadding) + CellGap);
        }
        var places = new (int X, int Y)[n];
        if (!GlyphPacker.TryPack(cells, AtlasWidth, MaxTextureSide, places, out int height))
        {
            FreeGlyphs(glyphs, n);
            return null;
        }
        var atlas = new byte[AtlasWidth * height * 2];
        // Grey stays white everywhere (as Raylib's own atlases): the glyphs are their alpha.
        for (int i = 0; i < atlas.Length; i += 2)
        {
            atlas[i] = 255;
        }
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            ref var img = ref glyphs[i].Image;
            int x = places[i].X + GlyphPadding;
            int y = places[i].Y + GlyphPadding;
            recs[i] = new Rectangle(x, y, img.Width, img.Height);
            if (img.Data != null && img.Width > 0 && img.Height > 0)
            {
                if (img.Format != PixelFormat.UncompressedGrayscale)
                {
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayscale);
                }
                byte* src = (byte*)img.Data;
                for (int row = 0; row < img.Height; row++)
                {
                    int o = (((y + row) * AtlasWidth) + x) * 2;
                    for (int col = 0; col < img.Width; col++)
                    {
                        atlas[o + (col * 2) + 1] = src[(row * img.Width) + col];
                    }
                }
            }
            Raylib.UnloadImage(img);
            img = default;
        }
        var font = new Font { BaseSize = BaseSize, GlyphCount = n, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return (font, atlas, AtlasWidth, height);
    }

    /// <summary>
    /// Replaces the glyphs the face has none for by the fallback face's (rasterised at the same
    /// pixel height), so symbols and letters the first face lacks still show. The fallback file is
    /// checked as every face is; one it cannot give leaves those glyphs blank.
    /// </summary>
    private static void BorrowGlyphs(GlyphInfo* glyphs, int[] cps, HashSet<int> covered, string fallback)
    {
        var lacking = new List<int>();
        for (int i = 0; i < cps.Length; i++)
        {
            if (cps[i] > 0x7E && !covered.Contains(cps[i]))
            {
                lacking.Add(i);
            }
        }
        if (lacking.Count == 0 || FontFileCheck.Problem(fallback).Length > 0)
        {
            return;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(fallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var has = FontCoverage.Codepoints(file);
        lacking.RemoveAll(i => !has.Contains(cps[i]));
        if (lacking.Count == 0)
        {
            return;
        }
        var wanted = lacking.Select(i => cps[i]).ToArray();
        GlyphInfo* borrowed;
        fixed (byte* f = file)
        fixed (int* c = wanted)
        {
            borrowed = Raylib.LoadFontData(f, file.Length, BaseSize, c, wanted.Length, FontType.Default);
        }
        if (borrowed == null)
        {
            return;
        }
        for (int j = 0; j < lacking.Count; j++)
        {
            Raylib.UnloadImage(glyphs[lacking[j]].Image);
            glyphs[lacking[j]] = borrowed[j];
        }
        Raylib.MemFree(borrowed);
        Log.Info(lacking.Count + " glyphs the face lacks are drawn from " + fallback);
    }

    private static void FreeGlyphs(GlyphInfo* glyphs, int n)
    {
        for (int i = 0; i < n; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
        }
        Raylib.MemFree(glyphs);
    }

    /// <summary>
    /// Gives both faces their textures: one texture with the bold atlas below the regular one when
    /// both wait on the CPU with atlases of one width (text of either weight then batches together),
    /// else a texture each.
    /// </summary>
    public static void UploadTogether(GlyphFont regular, GlyphFont? bold)
    {
        if (bold != null && regular._stacked == null)
        {
            StackTogether(regular, bold);
        }
        if (bold != null && regular._stacked is { } chain)
        {
            int w = regular._chainWidth;
            int h = regular._chainHeight + bold._chainHeight;
            regular._regionHeight = regular._chainHeight;
            bold._regionHeight = bold._chainHeight;
            bold._originY = regular._chainHeight;
            FontCache.Upload(ref regular._font, chain, w, h);
            bold._font.Texture = regular._font.Texture;
            bold._sharesTexture = true;
            regular._chain = default;
            bold._chain = default;
            regular._stacked = null;
            regular.Filter();
            regular.MarkWhiteSpot();
            bold.MarkWhiteSpot();
            regular.WhiteSpot ??= bold.WhiteSpot;
            bold.WhiteSpot ??= regular.WhiteSpot;
            return;
        }
        regular.UploadAlone();
        bold?.UploadAlone();
    }

    /// <summary>The atlas chain still waiting on the CPU (grey-alpha, with its mipmaps); false once uploaded.</summary>
    public bool PendingChain(out ReadOnlyMemory<byte> chain, out int width, out int height)
    {
        chain = _chain;
        width = _chainWidth;
        height = _chainHeight;
        return _chain.Length > 0 && _chain.Length == FontCache.ChainBytes(width, height);
    }

    /// <summary>Draws from a texture the atlas owns (the glyph page), the face's atlas at this place in it.</summary>
    public void UseTexture(uint id, int width, int height, int levels, int originX, int originY)
    {
        _font.Texture = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        _sharesTexture = true;
        _originX = originX;
        _originY = originY;
        _regionHeight = _chainHeight;
        _chain = default;
        _stacked = null;
    }

    /// <summary>Builds the two faces' shared atlas chain on the CPU (any thread); nothing when they do not stack.</summary>
    public static void StackTogether(GlyphFont regular, GlyphFont bold)
    {
        if (regular._chain.Length > 0 && bold._chain.Length > 0 && regular._chainWidth == bold._chainWidth
            && regular._chainHeight + bold._chainHeight <= MaxTextureSide)
        {
            regular._stacked = FontCache.StackChains(regular._chain.Span, regular._chainHeight, bold._chain.Span, bold._chainHeight, regular._chainWidth);
        }
    }

    private void UploadAlone()
    {
        if (_chain.Length == 0)
        {
            return;
        }
        FontCache.Upload(ref _font, _chain.Span, _chainWidth, _chainHeight);
        _regionHeight = _chainHeight;
        _chain = default;
        Filter();
        MarkWhiteSpot();
    }

    private void Filter()
    {
        // Mipmaps keep small text smooth: the atlas is drawn at a quarter of its size and less.
        if (_font.Texture.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref _font.Texture);
        }
        Raylib.SetTextureFilter(_font.Texture, _font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    /// <summary>
    /// Writes a small white block into the lower right corner of the face's part of the atlas when no
    /// glyph (nor its outlined copy) reaches it. Only the full-size level is written: plain quads
    /// sample one point, which the GPU reads from that level.
    /// </summary>
    private void MarkWhiteSpot()
    {
        const int side = 4;
        var tex = _font.Texture;
        if (tex.Format != PixelFormat.UncompressedGrayAlpha || tex.Width < 64 || _regionHeight < 64)
        {
            return;
        }
        var block = new Rectangle(tex.Width - side - 2, _regionHeight - side - 2, side, side);
        int pad = _font.GlyphPadding + 2;
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var r = _font.Recs[i];
            var near = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
            // The outlined copy: half size, below the glyphs, grown by the outline.
            var copy = new Rectangle((near.X / 2) - OutlinePixels, GlyphRows + (near.Y / 2) - OutlinePixels, (near.Width / 2) + (2 * OutlinePixels), (near.Height / 2) + (2 * OutlinePixels));
            if (Raylib.CheckCollisionRecs(near, block) || (HasOutline && Raylib.CheckCollisionRecs(copy, block)))
            {
                return;
            }
        }
        var white = new byte[side * side * 2];
        Array.Fill(white, (byte)255);
        block.Y += _originY;
        fixed (byte* px = white)
        {
            Raylib.UpdateTextureRec(tex, block, px);
        }
        WhiteSpot = new Vector2((block.X + (side / 2f)) / tex.Width, (block.Y + (side / 2f)) / tex.Height);
    }

    public static GlyphFont Default()
    {
        var f = Raylib.GetFontDefault();
        return new GlyphFont(f, owned: false);
    }

    /// <summary>Asks fontconfig for the file of a face pattern ("sans-serif", "sans-serif:bold").</summary>
    public static string FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
            {
                return "";
            }
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return File.Exists(file) ? file : "";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return "";
        }
    }

    public int GlyphIndex(char c)
    {
        int i = _index[c];
        return i >= 0 ? i : _fallbackGlyph;
    }

    /// <summary>Horizontal advance of a glyph at scale 1.</summary>
    public float Advance(int glyph)
    {
        var g = _font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[glyph].Width + _gap;
    }

    /// <summary>The glyph's quad relative to the pen (top of the line), at scale 1, and its atlas rectangle.</summary>
    public void Glyph(int glyph, out float offsetX, out float offsetY, out Rectangle source)
    {
        var g = _font.Glyphs[glyph];
        var r = _font.Recs[glyph];
        float pad = _font.GlyphPadding;
        offsetX = g.OffsetX - pad;
        offsetY = g.OffsetY - pad;
        source = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
    }

    public bool IsBlank(char c) => c == ' ' || c == '\u00A0' || c == '\t';

    public void Dispose()
    {
        if (_owned)
        {
            if (_sharesTexture)
            {
                // The other face unloads the shared texture.
                _font.Texture = default;
            }
            Raylib.UnloadFont(_font);
            _font = default;
        }
    }
}
