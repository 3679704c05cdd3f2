using System.Diagnostics;
using Raylib_cs;
using EngineTexture = Cadenzo.Platform.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Cadenzo.Desktop;

/// <summary>
/// Uploads the engine's in-memory pictures on first use and again when their version changes;
/// frees the GPU copy of pictures the game no longer holds.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public GpuTexture Texture;
        public WeakReference<EngineTexture>? Owner;
        public bool InAtlas;
        public TextureAtlas.Place Place;
        public int Version;
        public long LastUsed;
    }

    /// <summary>Where a picture's pixels are on the GPU: a texture and the picture's offset in it.</summary>
    public readonly record struct Location(uint Id, float X, float Y, float InvWidth, float InvHeight);

    private readonly TextureAtlas _atlas = new();

    /// <summary>Atlas pages in use (diagnostics).</summary>
    public int AtlasPages => _atlas.PageCount;

    public uint AtlasPageId(int page) => _atlas.PageTexture(page).Id;

    private readonly List<Entry> _entries = new();
    private byte[] _scratch = Array.Empty<byte>();
    private int _framesSinceSweep;

    public int Count => _entries.Count;

    /// <summary>The GPU texture for a picture, uploading it when it is new or changed (a texture of its own, for shaders).</summary>
    public GpuTexture Get(EngineTexture t)
    {
        if (t.Native is Entry e && !e.InAtlas && t.NativeVersion == t.Version && e.Texture.Width == t.Width && e.Texture.Height == t.Height)
        {
            return e.Texture;
        }
        if (t.Native is Entry { InAtlas: true })
        {
            // Shaders need the picture alone: it leaves the atlas.
            Drop((Entry)t.Native);
            t.Native = null;
        }
        return Upload(t);
    }

    /// <summary>Whether the picture's current pixels are on the GPU already.</summary>
    public bool IsCurrent(EngineTexture t) => t.Native is Entry e && (e.InAtlas ? e.Version == t.Version && e.Place.W == t.Width && e.Place.H == t.Height : t.NativeVersion == t.Version && e.Texture.Width == t.Width && e.Texture.Height == t.Height);

    /// <summary>Where to draw a picture from: its place in an atlas page for small bilinear pictures, else its own texture.</summary>
    public Location Locate(EngineTexture t)
    {
        if (t.Native is Entry e && e.InAtlas && e.Place.W == t.Width && e.Place.H == t.Height)
        {
            e.LastUsed = _frame;
            if (e.Version != t.Version)
            {
                long begin = Stopwatch.GetTimestamp();
                _atlas.Upload(e.Place, Uploadable(t));
                Counted(t, begin);
                e.Version = t.Version;
            }
            return InPage(e.Place);
        }
        if (t.Native is Entry { InAtlas: false } || !TextureAtlas.Fits(t))
        {
            var tex = Get(t);
            return new Location(tex.Id, 0, 0, 1f / tex.Width, 1f / tex.Height);
        }
        if (t.Native is Entry old)
        {
            Drop(old);
        }
        long start = Stopwatch.GetTimestamp();
        var place = AllocateInAtlas(t.Width, t.Height);
        _atlas.Upload(place, Uploadable(t));
        Counted(t, start);
        var entry = new Entry { InAtlas = true, Place = place, Version = t.Version, Owner = new WeakReference<EngineTexture>(t), LastUsed = _frame };
        _entries.Add(entry);
        t.Native = entry;
        t.NativeVersion = t.Version;
        return InPage(place);
    }

    // Pictures on the glyph page batch with text. When it is full, pictures kept there but not drawn
    // for a while (a closed scene's, kept for its next visit) make room for the ones drawn now: they
    // move to another page when they are drawn again.
    private TextureAtlas.Place AllocateInAtlas(int w, int h)
    {
        if (!_atlas.PrefersGlyphPage(w, h))
        {
            return _atlas.Allocate(w, h);
        }
        TextureAtlas.Place place;
        while (!_atlas.TryAllocateOnGlyphPage(w, h, out place))
        {
            if (!EvictIdleFromGlyphPage(w, h))
            {
                return _atlas.Allocate(w, h);
            }
        }
        return place;
    }

    /// <summary>Frames a picture on the glyph page must go undrawn before it may give up its place.</summary>
    public const int IdleFrames = 30;

    private bool EvictIdleFromGlyphPage(int w, int h)
    {
        int i = GlyphPageEviction.Pick(_entries, e => (e.InAtlas, e.Place.Page, e.Place.W, e.Place.H, e.LastUsed), w, h, _frame, IdleFrames);
        if (i < 0)
        {
            return false;
        }
        var oldest = _entries[i];
        Drop(oldest);
        if (oldest.Owner != null && oldest.Owner.TryGetTarget(out var owner) && ReferenceEquals(owner.Native, oldest))
        {
            owner.Native = null;
        }
        return true;
    }

    private Location InPage(TextureAtlas.Place p)
    {
        return new Location(_atlas.PageTexture(p.Page).Id, p.X, p.Y, 1f / _atlas.PageWidth(p.Page), 1f / _atlas.PageHeight(p.Page));
    }

    /// <summary>Texture coordinates of a page's white block.</summary>
    public Vector2 AtlasWhiteSpot(int page) => _atlas.WhiteSpot(page);

    /// <summary>Puts the glyph page first among the atlas pages; its texture id, 0 when pages exist already.</summary>
    public uint AddGlyphPage(GlyphPage glyphs) => _atlas.AddGlyphPage(glyphs);

    private void Drop(Entry e)
    {
        if (e.InAtlas)
        {
            _atlas.Release(e.Place);
        }
        else
        {
            Raylib.UnloadTexture(e.Texture);
        }
        _entries.Remove(e);
    }

    /// <summary>Pictures uploaded, their pixels and the milliseconds spent since the counts were last taken (frame log).</summary>
    public (int Count, long Pixels, double Ms) TakeUploads()
    {
        var taken = (_uploads, _uploadedPixels, Stopwatch.GetElapsedTime(0, _uploadTicks).TotalMilliseconds);
        _uploads = 0;
        _uploadedPixels = 0;
        _uploadTicks = 0;
        return taken;
    }

    /// <summary>Milliseconds spent uploading since the counts were last taken.</summary>
    public double UploadMsThisFrame => Stopwatch.GetElapsedTime(0, _uploadTicks).TotalMilliseconds;

    private long _frame;
    private int _uploads;
    private long _uploadedPixels;
    private long _uploadTicks;

    private void Counted(EngineTexture t, long begin)
    {
        _uploads++;
        _uploadedPixels += (long)t.Width * t.Height;
        _uploadTicks += Stopwatch.GetTimestamp() - begin;
    }

    private GpuTexture Upload(EngineTexture t)
    {
        long begin = Stopwatch.GetTimestamp();
        int w = Math.Max(1, t.Width);
        int h = Math.Max(1, t.Height);
        byte[] pixels = Uploadable(t);
        var entry = t.Native as Entry;
        fixed (byte* p = pixels)
        {
            if (entry != null && entry.Texture.Width == w && entry.Texture.Height == h)
            {
                Raylib.UpdateTexture(entry.Texture, p);
            }
            else
            {
                if (entry != null)
                {
                    Raylib.UnloadTexture(entry.Texture);
                    _entries.Remove(entry);
                }
                uint id = Rlgl.LoadTexture(t.Pixels.Length >= w * h * 4 ? p : null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                entry = new Entry
                {
                    Texture = new GpuTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                    Owner = new WeakReference<EngineTexture>(t),
                };
                _entries.Add(entry);
                Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            }
        }
        Raylib.SetTextureFilter(entry.Texture, t.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        t.Native = entry;
        t.NativeVersion = t.Version;
        Counted(t, begin);
        return entry.Texture;
    }

    /// <summary>The pixels to upload: as they are when the picture's edges were bled where it was made, else a bled copy.</summary>
    private byte[] Uploadable(EngineTexture t)
    {
        int n = t.Width * t.Height * 4;
        if (t.EdgesBled || t.Pixels.Length < n)
        {
            return t.Pixels;
        }
        if (_scratch.Length < n)
        {
            _scratch = new byte[n];
        }
        Buffer.BlockCopy(t.Pixels, 0, _scratch, 0, n);
        EdgeBleed.InPlace(_scratch, t.Width, t.Height);
        return _scratch;
    }

    /// <summary>
    /// Frees the textures of collected pictures once the next background collection has ended (checked
    /// each frame in <see cref="Sweep"/>), then tells <paramref name="ended"/> about that collection.
    /// </summary>
    public void SweepAfterBackgroundCollection(Action<GCMemoryInfo>? ended = null)
    {
        _background.Arm();
        _afterBackground = ended;
    }

    private readonly BackgroundCollectionWatch _background = new();
    private Action<GCMemoryInfo>? _afterBackground;

    /// <summary>Once in a while, frees textures whose pictures were collected.</summary>
    public void Sweep()
    {
        _frame++;
        if (_background.Ended(out var info))
        {
            SweepNow();
            var ended = _afterBackground;
            _afterBackground = null;
            ended?.Invoke(info);
            return;
        }
        if (++_framesSinceSweep < 600)
        {
            return;
        }
        SweepNow();
    }

    /// <summary>Frees at once the textures whose pictures were collected (after a scene change).</summary>
    public void SweepNow()
    {
        _framesSinceSweep = 0;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner != null && !e.Owner.TryGetTarget(out _))
            {
                if (e.InAtlas)
                {
                    _atlas.Release(e.Place);
                }
                else
                {
                    Raylib.UnloadTexture(e.Texture);
                }
                _entries.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            if (!e.InAtlas)
            {
                Raylib.UnloadTexture(e.Texture);
            }
        }
        _entries.Clear();
        _atlas.Dispose();
    }
}
