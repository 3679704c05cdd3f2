using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Cadenzo.Platform.Color;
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
    private readonly ShaderCache _shaders;
    private readonly GlyphFont _regular;
    private readonly GlyphFont? _bold;
    private readonly Rectangle[] _clips = new Rectangle[MaxClipDepth];
    private int _clipDepth;
    private uint _whiteTexture;
    private RenderTexture2D _worldTarget;
    private bool _hasWorldTarget;

    public RaylibRenderer(GlyphFont regular, GlyphFont? bold)
    {
        _regular = regular;
        _bold = bold;
        _shaders = new ShaderCache(_textures);
    }

    /// <summary>When set, the next frame is also written to this PNG file before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written.</summary>
    public bool CaptureWritten { get; private set; }

    public int FrameCount { get; private set; }

    public TextureCache Textures => _textures;

    /// <summary>Called as a frame starts drawing (the desktop polls input there).</summary>
    public Action? BeforeDraw;

    public void Draw(RenderList list)
    {
        BeforeDraw?.Invoke();
        Raylib.BeginDrawing();
        DrawList(list);
        if (CapturePath != null)
        {
            CaptureWritten = WriteCapture(CapturePath);
            CapturePath = null;
        }
        Raylib.EndDrawing();
        _textures.Sweep();
        FrameCount++;
    }

    /// <summary>Draws a list into the back buffer without presenting it (screen captures between frames).</summary>
    public void DrawList(RenderList list)
    {
        _whiteTexture = Rlgl.GetTextureIdDefault();
        Rlgl.DisableBackfaceCulling();
        var items = CollectionsMarshal.AsSpan(list.Items);
        var points = CollectionsMarshal.AsSpan(list.Points);
        int world = Math.Min(list.WorldItemCount, items.Length);
        var background = ToRl(list.Background);
        Raylib.ClearBackground(background);

        int onScreen = Math.Clamp(list.OnScreenItemCount, world, items.Length);
        DrawOffscreenPasses(list, items, points);
        if (!DrawWorldThroughEffect(list, items[..world], points, background))
        {
            DrawRange(items[..world], points);
            ResetClip();
        }
        DrawRange(items[world..onScreen], points);
        ResetClip();
        ShowOffscreenTargets(list);
        Rlgl.DrawRenderBatchActive();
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
        }
    }

    // Clipping: a stack of scissor rectangles, each the intersection with the one below.

    private void PushClip(Rectangle r)
    {
        if (_clipDepth > 0)
        {
            var top = _clips[_clipDepth - 1];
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
        ApplyClip();
    }

    private void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }
        _clipDepth--;
        if (_clipDepth == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        ApplyClip();
    }

    private void ApplyClip()
    {
        var r = _clips[Math.Min(_clipDepth, MaxClipDepth) - 1];
        int x = (int)MathF.Floor(r.X);
        int y = (int)MathF.Floor(r.Y);
        int w = (int)MathF.Ceiling(r.X + r.Width) - x;
        int h = (int)MathF.Ceiling(r.Y + r.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private void ResetClip()
    {
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            Raylib.EndScissorMode();
        }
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
            EmitQuad(_whiteTexture, it.C3, new Vector2(0, 0), it.C0, new Vector2(0, 1), it.C1, new Vector2(1, 1), it.C2, new Vector2(1, 0), color);
            return;
        }
        var tex = _textures.Get(it.Texture);
        float iw = 1f / tex.Width;
        float ih = 1f / tex.Height;
        float u0 = it.Source.X * iw;
        float u1 = (it.Source.X + it.Source.Z) * iw;
        float vTop = it.Source.Y * ih;
        float vBottom = (it.Source.Y + it.Source.W) * ih;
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
        uint texId = _whiteTexture;
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        if (it.Texture != null)
        {
            var tex = _textures.Get(it.Texture);
            texId = tex.Id;
            u0 = it.Source.X / tex.Width;
            u1 = (it.Source.X + it.Source.Z) / tex.Width;
            vTop = it.Source.Y / tex.Height;
            vBottom = (it.Source.Y + it.Source.W) / tex.Height;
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

    private static Vector2 Map(Vector2 origin, Vector2 ax, Vector2 ay, float u, float v) => origin + (ax * u) + (ay * v);

    private static void EmitQuad(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RlColor c)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(t0.X, t0.Y);
        Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y);
        Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y);
        Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(t3.X, t3.Y);
        Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }

    private void SolidTriangle(Vector2 a, Vector2 b, Vector2 c, RlColor color) =>
        EmitQuad(_whiteTexture, a, Vector2.Zero, b, Vector2.Zero, c, Vector2.Zero, c, Vector2.Zero, color);

    private void SolidQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color) =>
        EmitQuad(_whiteTexture, a, Vector2.Zero, b, Vector2.Zero, c, Vector2.Zero, d, Vector2.Zero, color);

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
        _textures.Dispose();
    }
}
