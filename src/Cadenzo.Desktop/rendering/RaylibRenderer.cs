using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Cadenzo.Platform.Color;
using EngineTexture = Cadenzo.Platform.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Cadenzo.Desktop;

/// <summary>
/// Draws the host's draw list with Raylib: the world pass (through the camera's screen effect when it
/// has one), then the canvases. Everything is emitted as rlgl quads so consecutive items on one
/// texture batch into one draw call. Nothing here allocates once the textures and shaders exist.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    private const int MaxClipDepth = 32;

    private readonly TextureCache _textures = new();
    private readonly QuadBatcher _batcher = new();
    private readonly ShaderCache _shaders;
    private readonly GlyphFont _regular;
    private readonly GlyphFont? _bold;
    private readonly Rectangle[] _clips = new Rectangle[MaxClipDepth];
    private int _clipDepth;
    private int _pagesKnown;
    private uint _whiteTexture;
    private RenderTexture2D _worldTarget;
    private bool _hasWorldTarget;

    public RaylibRenderer(GlyphFont regular, GlyphFont? bold, GlyphPage? glyphs = null)
    {
        _regular = regular;
        _bold = bold;
        _shaders = new ShaderCache(_textures);
        if (glyphs != null && bold != null)
        {
            PlaceOnGlyphPage(regular, bold, glyphs);
        }
        glyphs?.Dispose();
        if (_glyphPage == 0)
        {
            GlyphFont.UploadTogether(regular, bold);
        }
        foreach (var font in new[] { regular, bold })
        {
            if (font?.WhiteSpot is { } spot)
            {
                _batcher.SetWhiteSpot(font.TextureId, spot);
            }
        }
    }

    // The glyph page (text and pictures in one texture) and the shader that reads it.
    private uint _glyphPage;
    private PageShader? _pageShader;

    private const int GlMinFilter = 0x2801;
    private const int GlLinear = 0x2601;
    private const int GlLinearMipmapLinear = 0x2703;

    private void PlaceOnGlyphPage(GlyphFont regular, GlyphFont bold, GlyphPage glyphs)
    {
        var inv = new Vector4(1f / GlyphPage.Width, 1f / GlyphPage.Height, 1f / GlyphPage.Width, 1f / GlyphPage.Height);
        var r = glyphs.Layout.Regular;
        var b = glyphs.Layout.Bold;
        var areas = glyphs.Layout.GlyphAreas;
        var (x0, y0, w0, h0) = areas[0];
        var (x1, y1, w1, h1) = areas.Count > 1 ? areas[1] : default;
        _pageShader = PageShader.Load(new Vector4(x0, y0, x0 + w0, y0 + h0) * inv, new Vector4(x1, y1, x1 + w1, y1 + h1) * inv);
        if (_pageShader == null)
        {
            return;
        }
        _glyphPage = _textures.AddGlyphPage(glyphs);
        if (_glyphPage == 0)
        {
            _pageShader.Dispose();
            _pageShader = null;
            return;
        }
        regular.UseTexture(_glyphPage, GlyphPage.Width, GlyphPage.Height, glyphs.Levels, r.X, r.Y);
        bold.UseTexture(_glyphPage, GlyphPage.Width, GlyphPage.Height, glyphs.Levels, b.X, b.Y);
    }

    /// <summary>Batches from here on are drawn through the page shader (after a pass that used its own).</summary>
    private void UsePageShader()
    {
        if (_pageShader != null)
        {
            Raylib.BeginShaderMode(_pageShader.Shader);
        }
    }

    // The glyph page's minifying filter as last set: through the mipmaps (trilinear) or the full-size
    // level alone. A software rasteriser samples several times slower through a mipmap filter, so only
    // the batches of text set it; pictures read the full-size level either way.
    private bool _glyphPageMipmaps = true;

    // Off while a shader of the game's own draws: it reads the glyph page plainly.
    private bool _mipmapsAllowed = true;

    /// <summary>Sets the glyph page's filter for the batch about to be drawn; what the backend holds is drawn with the old one first.</summary>
    private void GlyphPageMipmaps(bool on)
    {
        if (_glyphPage == 0 || on == _glyphPageMipmaps)
        {
            return;
        }
        BackendBatchOut();
        Rlgl.DrawRenderBatchActive();
        Rlgl.TextureParameters(_glyphPage, GlMinFilter, on ? GlLinearMipmapLinear : GlLinear);
        _glyphPageMipmaps = on;
    }

    /// <summary>When set, the next frame is also written to this PNG file before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written.</summary>
    public bool CaptureWritten { get; private set; }

    public int FrameCount { get; private set; }

    public TextureCache Textures => _textures;

    /// <summary>What the last frame cost the GPU: draw calls, batch flushes and covered fragments.</summary>
    public RenderCounters Counters { get; private set; }

    private RenderCounters _counting;
    private uint _batchTexture = uint.MaxValue;
    private bool _batchPending;
    private int _screenWidth;
    private int _screenHeight;

    /// <summary>Called as a frame starts drawing, and again whenever a long frame has drawn for <see cref="PollEveryMs"/> since (the desktop polls input there).</summary>
    public Action? BeforeDraw;

    /// <summary>How long drawing goes on before <see cref="BeforeDraw"/> is called again.</summary>
    public const double PollEveryMs = 1.0;

    private static readonly long PollEvery = (long)(System.Diagnostics.Stopwatch.Frequency * PollEveryMs / 1000);
    private long _polled;

    /// <summary>Between two batches or items: polls when drawing has gone on long enough since the last poll.</summary>
    private void PollIfDue()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - _polled >= PollEvery && BeforeDraw != null)
        {
            BeforeDraw();
            _polled = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    public void Draw(RenderList list)
    {
        BeforeDraw?.Invoke();
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        _polled = began;
        Raylib.BeginDrawing();
        DrawList(list);
        if (CapturePath != null)
        {
            CaptureWritten = WriteCapture(CapturePath);
            CapturePath = null;
        }
        long present = System.Diagnostics.Stopwatch.GetTimestamp();
        // The driver rasterises the frame before presenting it: input is polled while it does.
        GlFence.WaitPolling(BeforeDraw, PollEveryMs);
        Raylib.EndDrawing();
        _counting.PresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(present).TotalMilliseconds;
        UploadAhead(began);
        _textures.Sweep();
        (_counting.Uploads, _counting.UploadedPixels, _counting.UploadMs) = _textures.TakeUploads();
        Counters = _counting;
        FrameCount++;
    }

    /// <summary>Draws a list into the back buffer without presenting it (screen captures between frames).</summary>
    public void DrawList(RenderList list)
    {
        _screenWidth = Raylib.GetRenderWidth();
        _screenHeight = Raylib.GetRenderHeight();
        _counting = new RenderCounters { ScreenPixels = (long)_screenWidth * _screenHeight };
        _batchTexture = uint.MaxValue;
        _batchPending = false;
        _whiteTexture = Rlgl.GetTextureIdDefault();
        for (; _pagesKnown < _textures.AtlasPages; _pagesKnown++)
        {
            _batcher.SetWhiteSpot(_textures.AtlasPageId(_pagesKnown), _textures.AtlasWhiteSpot(_pagesKnown));
        }
        Rlgl.DisableBackfaceCulling();
        var items = CollectionsMarshal.AsSpan(list.Items);
        var points = CollectionsMarshal.AsSpan(list.Points);
        int world = Math.Min(list.WorldItemCount, items.Length);
        var background = ToRl(list.Background);
        int onScreen = Math.Clamp(list.OnScreenItemCount, world, items.Length);
        // Everything before a cover is hidden: only its pictures' uploads go on.
        int cover = ScreenCover.LastCover(items, world, onScreen, list.ScreenSize);
        UploadBeforeDrawing(items, world, cover, onScreen);
        Raylib.ClearBackground(background);

        DrawOffscreenPasses(list, items, points);
        if (list.Offscreen.Count > 0)
        {
            // What is drawn next reads those targets only once they are drawn.
            GlFence.WaitPolling(BeforeDraw, PollEveryMs);
        }
        UsePageShader();
        // The world (notes, lanes, backgrounds) is mostly pictures: its text batches apart, so the
        // pictures are drawn without the mipmap filter. The canvases keep their fewer batches.
        _batcher.KindsApart = true;
        if (cover < 0 && !DrawWorldThroughEffect(list, items[..world], points, background))
        {
            DrawRange(items[..world], points);
            ResetClip();
        }
        Submit();
        _batcher.KindsApart = false;
        DrawRange(items[Math.Max(world, cover)..onScreen], points);
        ResetClip();
        ShowOffscreenTargets(list);
        Flushed();
        Rlgl.DrawRenderBatchActive();
        if (_pageShader != null)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>Counts the batch the backend is about to send because a state change forces it out.</summary>
    private void Flushed()
    {
        Submit();
        PollIfDue();
        BackendBatchOut();
    }

    // Counts the backend's batch (if it holds one) as drawn: the next quads start a new one.
    private void BackendBatchOut()
    {
        if (_batchPending)
        {
            _counting.DrawCalls++;
            _counting.Flushes++;
        }
        _batchPending = false;
        _batchTexture = uint.MaxValue;
    }

    /// <summary>Counts a picture drawn by the library itself (a render target shown or copied): its own batch.</summary>
    private void DrawnByLibrary(long pixels)
    {
        Flushed();
        _counting.DrawCalls++;
        _counting.Flushes++;
        _counting.Quads++;
        _counting.Fragments += pixels;
    }

    private void DrawRange(ReadOnlySpan<DrawItem> items, ReadOnlySpan<Vector2> points)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            switch (it.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(in it);
                    break;
                case DrawKind.RadialQuad:
                    DrawRadial(in it);
                    break;
                case DrawKind.Text:
                    DrawText(in it);
                    break;
                case DrawKind.Line:
                    if (it.PointStart >= 0 && it.PointStart + it.PointCount <= points.Length)
                    {
                        DrawPolyline(points.Slice(it.PointStart, it.PointCount), it.Width, it.Color);
                    }
                    break;
                case DrawKind.PushClip:
                    PushClip(new Rectangle(it.Center.X, it.Center.Y, it.Size.X, it.Size.Y));
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
            _batcher.EndItem();
            PollIfDue();
        }
    }

    // Clipping: a stack of rectangles, each the intersection with the one below. Axis-aligned quads
    // (sprites, glyphs) are cut on the CPU, so a mask costs no flush; only a turned or free-form shape
    // that crosses a mask's edge switches the backend's scissor on (one flush).

    private bool _scissorOn;
    private Rectangle _scissorRect;

    private void PushClip(Rectangle r)
    {
        if (_clipDepth > 0)
        {
            var top = _clips[Math.Min(_clipDepth, MaxClipDepth) - 1];
            float x0 = Math.Max(r.X, top.X);
            float y0 = Math.Max(r.Y, top.Y);
            float x1 = Math.Min(r.X + r.Width, top.X + top.Width);
            float y1 = Math.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (_clipDepth < MaxClipDepth)
        {
            _clips[_clipDepth] = r;
        }
        _clipDepth++;
    }

    private void PopClip()
    {
        if (_clipDepth > 0)
        {
            _clipDepth--;
        }
    }

    private void ResetClip()
    {
        _clipDepth = 0;
        ScissorOff();
    }

    private void ScissorOff()
    {
        if (_scissorOn)
        {
            Flushed();
            Raylib.EndScissorMode();
            _scissorOn = false;
        }
    }

    private void ScissorTo(Rectangle r)
    {
        if (_scissorOn && r.Equals(_scissorRect))
        {
            return;
        }
        int x = (int)MathF.Floor(r.X);
        int y = (int)MathF.Floor(r.Y);
        int w = (int)MathF.Ceiling(r.X + r.Width) - x;
        int h = (int)MathF.Ceiling(r.Y + r.Height) - y;
        Flushed();
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        _scissorOn = true;
        _scissorRect = r;
    }

    /// <summary>
    /// Fits a quad to the clip rectangle: false when nothing of it shows. An axis-aligned quad is cut
    /// to the rectangle, its texture coordinates following; any other shape crossing the edge turns
    /// the scissor on instead.
    /// </summary>
    private bool Clip(ref Vector2 p0, ref Vector2 t0, ref Vector2 p1, ref Vector2 t1, ref Vector2 p2, ref Vector2 t2, ref Vector2 p3, ref Vector2 t3)
    {
        if (_clipDepth == 0)
        {
            ScissorOff();
            return true;
        }
        var c = _clips[Math.Min(_clipDepth, MaxClipDepth) - 1];
        float cx1 = c.X + c.Width;
        float cy1 = c.Y + c.Height;
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        float x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (x1 <= c.X || x0 >= cx1 || y1 <= c.Y || y0 >= cy1)
        {
            return false;
        }
        bool inside = x0 >= c.X && x1 <= cx1 && y0 >= c.Y && y1 <= cy1;
        if (_scissorOn && !(x0 >= _scissorRect.X && x1 <= _scissorRect.X + _scissorRect.Width && y0 >= _scissorRect.Y && y1 <= _scissorRect.Y + _scissorRect.Height))
        {
            // A scissor left from another mask would cut this quad wrongly.
            ScissorOff();
        }
        if (inside)
        {
            return true;
        }
        bool aligned = (p0.X == p1.X && p2.X == p3.X && p0.Y == p3.Y && p1.Y == p2.Y)
            || (p0.Y == p1.Y && p2.Y == p3.Y && p0.X == p3.X && p1.X == p2.X);
        var e1 = p1 - p0;
        var e2 = p3 - p0;
        float det = (e1.X * e2.Y) - (e1.Y * e2.X);
        if (!aligned || MathF.Abs(det) < 1e-6f)
        {
            ScissorTo(c);
            return true;
        }
        // Texture coordinates are affine over the rectangle: map each cut corner back through it.
        var o = p0;
        var ot = t0;
        var du = t1 - t0;
        var dv = t3 - t0;
        Vector2 Cut(ref Vector2 p)
        {
            var q = new Vector2(Math.Clamp(p.X, c.X, cx1), Math.Clamp(p.Y, c.Y, cy1));
            var d = q - o;
            float a = ((d.X * e2.Y) - (d.Y * e2.X)) / det;
            float b = ((e1.X * d.Y) - (e1.Y * d.X)) / det;
            p = q;
            return ot + (du * a) + (dv * b);
        }
        t0 = Cut(ref p0);
        t1 = Cut(ref p1);
        t2 = Cut(ref p2);
        t3 = Cut(ref p3);
        return true;
    }

    // Quads.

    private void DrawQuad(in DrawItem it)
    {
        var color = ToRl(it.Color);
        if (color.A == 0)
        {
            return;
        }
        if (it.Texture == null)
        {
            EmitQuad(QuadBatcher.Solid, it.C3, new Vector2(0, 0), it.C0, new Vector2(0, 1), it.C1, new Vector2(1, 1), it.C2, new Vector2(1, 0), color);
            return;
        }
        var tex = _textures.Locate(it.Texture);
        float u0 = (tex.X + it.Source.X) * tex.InvWidth;
        float u1 = (tex.X + it.Source.X + it.Source.Z) * tex.InvWidth;
        float vTop = (tex.Y + it.Source.Y) * tex.InvHeight;
        float vBottom = (tex.Y + it.Source.Y + it.Source.W) * tex.InvHeight;
        // Corners run lower-left, lower-right, upper-right, upper-left of the source picture.
        EmitQuad(tex.Id, it.C3, new Vector2(u0, vTop), it.C0, new Vector2(u0, vBottom), it.C1, new Vector2(u1, vBottom), it.C2, new Vector2(u1, vTop), color);
    }

    /// <summary>A pie of the quad from the top, as a fan of triangles with matching texture coordinates.</summary>
    private void DrawRadial(in DrawItem it)
    {
        var color = ToRl(it.Color);
        float fill = Math.Clamp(it.Fill, 0, 1);
        if (color.A == 0 || fill <= 0)
        {
            return;
        }
        uint texId = QuadBatcher.Solid;
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        if (it.Texture != null)
        {
            var tex = _textures.Locate(it.Texture);
            texId = tex.Id;
            u0 = (tex.X + it.Source.X) * tex.InvWidth;
            u1 = (tex.X + it.Source.X + it.Source.Z) * tex.InvWidth;
            vTop = (tex.Y + it.Source.Y) * tex.InvHeight;
            vBottom = (tex.Y + it.Source.Y + it.Source.W) * tex.InvHeight;
        }
        var origin = it.C0;
        var ax = it.C1 - it.C0;
        var ay = it.C3 - it.C0;
        var centre = Map(origin, ax, ay, 0.5f, 0.5f);
        var centreUv = new Vector2((u0 + u1) * 0.5f, (vTop + vBottom) * 0.5f);
        float sweep = fill * MathF.Tau;
        float sign = it.Clockwise ? 1f : -1f;
        int steps = Math.Max(4, (int)MathF.Ceiling(fill * 64));
        float prevA = 0;
        var prev = SquareEdge(0);
        for (int s = 1; s <= steps; s++)
        {
            float a = sweep * s / steps;
            // Keep the square's corners exact so the pie's edge stays straight.
            float corner = (MathF.Floor((prevA / (MathF.PI / 2)) + 0.5f) + 0.5f) * (MathF.PI / 2);
            if (corner > prevA + 1e-4f && corner < a - 1e-4f)
            {
                var c = SquareEdge(sign * corner);
                Fan(c);
                prev = c;
                prevA = corner;
            }
            var next = SquareEdge(sign * a);
            Fan(next);
            prev = next;
            prevA = a;
        }

        void Fan(Vector2 next)
        {
            var p0 = Map(origin, ax, ay, prev.X, prev.Y);
            var p1 = Map(origin, ax, ay, next.X, next.Y);
            var t0 = new Vector2(u0 + ((u1 - u0) * prev.X), vBottom + ((vTop - vBottom) * prev.Y));
            var t1 = new Vector2(u0 + ((u1 - u0) * next.X), vBottom + ((vTop - vBottom) * next.Y));
            EmitQuad(texId, centre, centreUv, p0, t0, p1, t1, p1, t1, color);
        }
    }

    /// <summary>Where a ray from the centre at an angle (clockwise from up) leaves the unit square (y up).</summary>
    private static Vector2 SquareEdge(float angle)
    {
        float dx = MathF.Sin(angle);
        float dy = MathF.Cos(angle);
        float m = Math.Max(Math.Abs(dx), Math.Abs(dy));
        return new Vector2(0.5f + (0.5f * dx / m), 0.5f + (0.5f * dy / m));
    }

    /// <summary>The screen area of a quad, inside the clip rectangle when one is set (an estimate for rotated quads).</summary>
    private long CoveredPixels(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float area = 0.5f * MathF.Abs(((p0.X - p2.X) * (p1.Y - p3.Y)) - ((p1.X - p3.X) * (p0.Y - p2.Y)));
        if (area <= 0)
        {
            return 0;
        }
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        float x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        float boxArea = (x1 - x0) * (y1 - y0);
        float cx0 = 0, cy0 = 0, cx1 = _screenWidth, cy1 = _screenHeight;
        if (_clipDepth > 0)
        {
            var r = _clips[Math.Min(_clipDepth, MaxClipDepth) - 1];
            cx0 = MathF.Max(cx0, r.X);
            cy0 = MathF.Max(cy0, r.Y);
            cx1 = MathF.Min(cx1, r.X + r.Width);
            cy1 = MathF.Min(cy1, r.Y + r.Height);
        }
        float visible = MathF.Max(0, MathF.Min(x1, cx1) - MathF.Max(x0, cx0)) * MathF.Max(0, MathF.Min(y1, cy1) - MathF.Max(y0, cy0));
        return boxArea <= 0 ? 0 : (long)(area * (visible / boxArea));
    }

    private static Vector2 Map(Vector2 origin, Vector2 ax, Vector2 ay, float u, float v) => origin + (ax * u) + (ay * v);

    private void EmitQuad(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RlColor c, bool mipmapped = false)
    {
        if (!Clip(ref p0, ref t0, ref p1, ref t1, ref p2, ref t2, ref p3, ref t3) || Flat(p0, p1, p2, p3))
        {
            return;
        }
        _counting.Quads++;
        _counting.Fragments += CoveredPixels(p0, p1, p2, p3);
        uint packed = Pack(c);
        _batcher.Add(texture, p0, t0, p1, t1, p2, t2, p3, t3, packed, packed, packed, packed, mipmapped);
    }

    /// <summary>Hands the held batches to the backend, each on its texture; plain quads sample the texture's white spot.</summary>
    private void Submit()
    {
        _batcher.EndItem();
        var batches = _batcher.Batches;
        for (int b = 0; b < batches.Length; b++)
        {
            uint texture = batches[b].Texture == QuadBatcher.Solid ? _whiteTexture : batches[b].Texture;
            if (texture == _glyphPage)
            {
                GlyphPageMipmaps(_mipmapsAllowed && batches[b].Mipmapped);
            }
            if (texture != _batchTexture)
            {
                // A new texture ends the batch: the backend draws what it holds first.
                if (_batchPending)
                {
                    _counting.DrawCalls++;
                }
                _batchTexture = texture;
            }
            _batchPending = true;
            var white = _batcher.WhiteSpot(texture);
            for (int u = batches[b].FirstUnit; u >= 0; u = _batcher.UnitAt(u).Next)
            {
                ref readonly var unit = ref _batcher.UnitAt(u);
                for (int i = unit.QuadStart; i < unit.QuadStart + unit.QuadCount; i++)
                {
                    ref readonly var q = ref _batcher.QuadAt(i);
                    if (unit.Plain)
                    {
                        Vertices(texture, in q, white, white, white, white);
                    }
                    else
                    {
                        Vertices(texture, in q, q.T0, q.T1, q.T2, q.T3);
                    }
                }
            }
        }
        _batcher.Clear();
    }

    /// <summary>A quad squashed to a point or a line covers no pixel (a picture scaled to nothing).</summary>
    private static bool Flat(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) =>
        (p0.X == p1.X && p1.X == p2.X && p2.X == p3.X) || (p0.Y == p1.Y && p1.Y == p2.Y && p2.Y == p3.Y);

    private static uint Pack(RlColor c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    private static void Color(uint c) => Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    private static void Vertices(uint texture, in QuadBatcher.Quad q, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        // The texture is set for every quad: a batch the backend sends when full starts on its default texture.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Color(q.C0);
        Rlgl.TexCoord2f(t0.X, t0.Y);
        Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        Color(q.C1);
        Rlgl.TexCoord2f(t1.X, t1.Y);
        Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        Color(q.C2);
        Rlgl.TexCoord2f(t2.X, t2.Y);
        Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        Color(q.C3);
        Rlgl.TexCoord2f(t3.X, t3.Y);
        Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        Rlgl.End();
    }

    private void SolidTriangle(Vector2 a, Vector2 b, Vector2 c, RlColor color) =>
        EmitQuad(QuadBatcher.Solid, a, Vector2.Zero, b, Vector2.Zero, c, Vector2.Zero, c, Vector2.Zero, color);

    private void SolidQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color) =>
        EmitQuad(QuadBatcher.Solid, a, Vector2.Zero, b, Vector2.Zero, c, Vector2.Zero, d, Vector2.Zero, color);

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((c.R * 255f) + 0.5f, 0, 255),
        (byte)Math.Clamp((c.G * 255f) + 0.5f, 0, 255),
        (byte)Math.Clamp((c.B * 255f) + 0.5f, 0, 255),
        (byte)Math.Clamp((c.A * 255f) + 0.5f, 0, 255));

    private static bool WriteCapture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The window is opaque whatever blending left in the framebuffer's alpha.
            if (image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Data != null)
            {
                byte* px = (byte*)image.Data;
                for (int i = 3; i < image.Width * image.Height * 4; i += 4)
                {
                    px[i] = 255;
                }
            }
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            bool ok = Raylib.ExportImage(image, path);
            if (!ok)
            {
                Log.Error("screenshot could not be written to " + path);
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("screenshot could not be written to " + path + ": " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_hasWorldTarget)
        {
            Raylib.UnloadRenderTexture(_worldTarget);
            _hasWorldTarget = false;
        }
        _shaders.Dispose();
        _pageShader?.Dispose();
        _textures.Dispose();
    }
}
