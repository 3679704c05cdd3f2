/*
 * Rasterises shapes into three float planes, one per colour channel, and exports them as RGBA
 * bytes or PNG. Callers give coordinates in output pixels with y growing downwards; the shape
 * methods pass a bounding box and an inside test to Fill, which blends the colour into the samples
 * that pass. Each shape is laid over what is already there, so call order is stacking order.
 * Gradient overwrites the planes and so belongs first, while Vignette darkens only what was drawn
 * before it. ToRgba reads the planes without changing them.
 */
using Cadenzo.ContentTool.Music;
using StbImageWriteSharp;

namespace Cadenzo.ContentTool.Art;

/// <summary>
/// A square RGB picture drawn at three times its output size and averaged down,
/// which smooths the edges of every shape without per-shape anti-aliasing.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Samples per output pixel along each axis. Memory and drawing time grow with its square: a
    /// 256 pixel picture holds 768 x 768 samples per channel.
    /// </summary>
    private const int Super = 3;
    private readonly int _size;
    private readonly int _n;
    /// <summary>
    /// Channel values run from 0 to 1, stored row by row: sample (x, y) is at y * _n + x.
    /// </summary>
    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;

    public Canvas(int size)
    {
        _size = size;
        _n = size * Super;
        _r = new float[_n * _n];
        _g = new float[_n * _n];
        _b = new float[_n * _n];
    }

    public int Size => _size;

    /// <summary>
    /// Moves each channel the fraction a of the way to the new colour: 1 replaces, 0 changes
    /// nothing. White at 0.5 over black gives 0.5, and a second coat gives 0.75. Keep a within 0 to
    /// 1, or the value overshoots the colour.
    /// </summary>
    private void Blend(int i, Rgb c, float a)
    {
        _r[i] += (c.R / 255f - _r[i]) * a;
        _g[i] += (c.G / 255f - _g[i]) * a;
        _b[i] += (c.B / 255f - _b[i]) * a;
    }

    /// <summary>Calls <paramref name="inside"/> with picture coordinates for every sample in a bounding box.</summary>
    private void Fill(float x0, float y0, float x1, float y1, Rgb c, float alpha, Func<float, float, bool> inside)
    {
        // Clipping to the sample grid lets shapes hang over the edges; a box wholly outside leaves
        // an empty loop. The extra sample at the far end makes up for the truncating cast, and the
        // inside test discards any surplus.
        int ix0 = Math.Max(0, (int)(x0 * Super));
        int iy0 = Math.Max(0, (int)(y0 * Super));
        int ix1 = Math.Min(_n - 1, (int)(x1 * Super) + 1);
        int iy1 = Math.Min(_n - 1, (int)(y1 * Super) + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            // Tests the centre of the sample: samples 0, 1 and 2 lie at about 0.17, 0.5 and 0.83
            // of the first pixel.
            float py = (y + 0.5f) / Super;
            for (int x = ix0; x <= ix1; x++)
            {
                float px = (x + 0.5f) / Super;
                if (inside(px, py))
                {
                    Blend(y * _n + x, c, alpha);
                }
            }
        }
    }

    /// <summary>
    /// Angle 0 runs from top to bottom and 90 from left to right. The position is projected on that
    /// direction and shifted so the centre gets an even mix. On diagonals the projection passes 0
    /// and 1 near two corners (at 45 degrees the top left gives about -0.21), and the clamp holds
    /// the end colours there.
    /// </summary>
    public void Gradient(Rgb top, Rgb bottom, float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180f;
        float dx = MathF.Sin(a), dy = MathF.Cos(a);
        for (int y = 0; y < _n; y++)
        {
            for (int x = 0; x < _n; x++)
            {
                float u = ((x / (float)_n - 0.5f) * dx + (y / (float)_n - 0.5f) * dy) / 1.0f + 0.5f;
                u = Math.Clamp(u, 0f, 1f);
                int i = y * _n + x;
                _r[i] = (top.R + (bottom.R - top.R) * u) / 255f;
                _g[i] = (top.G + (bottom.G - top.G) * u) / 255f;
                _b[i] = (top.B + (bottom.B - top.B) * u) / 255f;
            }
        }
    }

    public void Circle(float cx, float cy, float r, Rgb c, float alpha) =>
        Fill(cx - r, cy - r, cx + r, cy + r, c, alpha, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r);

    public void Ring(float cx, float cy, float r, float width, Rgb c, float alpha)
    {
        // The stroke straddles r: radius 70 with width 2.5 covers 68.75 to 71.25.
        float ro = r + width / 2, ri = r - width / 2;
        Fill(cx - ro, cy - ro, cx + ro, cy + ro, c, alpha, (x, y) =>
        {
            float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= ro * ro && d >= ri * ri;
        });
    }

    /// <summary>
    /// The right and bottom edges are excluded, so two rectangles sharing an edge do not blend the
    /// same samples twice.
    /// </summary>
    public void Rect(float x0, float y0, float x1, float y1, Rgb c, float alpha) =>
        Fill(x0, y0, x1, y1, c, alpha, (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1);

    /// <summary>A straight band across the whole picture, at an angle, centred <paramref name="offset"/> from the middle.</summary>
    public void Band(float angleDeg, float offset, float width, Rgb c, float alpha)
    {
        // The angle is that of the band's normal, not of the band: 0 gives a vertical band, and a
        // positive offset then moves it right. Below, d is the signed distance from the band's
        // centre line.
        float a = angleDeg * MathF.PI / 180f;
        float nx = MathF.Cos(a), ny = MathF.Sin(a);
        float half = _size / 2f;
        Fill(0, 0, _size, _size, c, alpha, (x, y) =>
        {
            float d = (x - half) * nx + (y - half) * ny - offset;
            return MathF.Abs(d) <= width / 2;
        });
    }

    public void Polygon(IReadOnlyList<Vector2> pts, Rgb c, float alpha)
    {
        // An empty list makes Min throw, so callers must pass at least one point.
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        Fill(x0, y0, x1, y1, c, alpha, (x, y) =>
        {
            bool inside = false;
            // Even-odd rule: each edge crossed by a ray going right from the sample flips the
            // result. j trails i and starts at the last point, which closes the outline without
            // repeating the first point.
            for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
            {
                var pi = pts[i];
                var pj = pts[j];
                // The first test holds only when the edge's ends lie on different sides of the
                // row, so the division never meets a horizontal edge, and a vertex shared by two
                // edges is not counted twice as the ray passes through.
                if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X)
                {
                    inside = !inside;
                }
            }
            return inside;
        });
    }

    /// <summary>
    /// Rotation places the first corner: 0 puts it to the right of the centre and -90 straight
    /// above it.
    /// </summary>
    public static List<Vector2> RegularPolygon(float cx, float cy, float r, int sides, float rotationDeg)
    {
        var list = new List<Vector2>();
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDeg + 360f * i / sides) * MathF.PI / 180f;
            list.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return list;
    }

    /// <summary>Draws one line of capitals; each font pixel is a square of <paramref name="pixel"/> units.</summary>
    public void Text(string text, float centerX, float top, float pixel, Rgb c, float alpha)
    {
        float width = BitmapFont.MeasureWidth(text) * pixel;
        float x = centerX - width / 2;
        foreach (char ch in text)
        {
            for (int gy = 0; gy < BitmapFont.Height; gy++)
            {
                for (int gx = 0; gx < BitmapFont.Width; gx++)
                {
                    if (BitmapFont.Pixel(ch, gx, gy))
                    {
                        float px = x + gx * pixel, py = top + gy * pixel;
                        // Squares are drawn at 92 % of their pitch, which leaves thin gaps between
                        // font pixels.
                        Rect(px, py, px + pixel * 0.92f, py + pixel * 0.92f, c, alpha);
                    }
                }
            }
            // One blank font column separates letters; PosterPainter.Wrap counts on the same
            // advance.
            x += (BitmapFont.Width + 1) * pixel;
        }
    }

    /// <summary>Darkens towards the corners.</summary>
    public void Vignette(float strength)
    {
        for (int y = 0; y < _n; y++)
        {
            for (int x = 0; x < _n; x++)
            {
                float dx = x / (float)_n - 0.5f, dy = y / (float)_n - 0.5f;
                // The squared distance is doubled so that it reaches 1 in the corners. With
                // strength 0.35 the centre keeps its full value, the middle of an edge 0.825 and a
                // corner 0.65.
                float k = 1f - strength * MathF.Min(1f, (dx * dx + dy * dy) * 2f);
                int i = y * _n + x;
                _r[i] *= k;
                _g[i] *= k;
                _b[i] *= k;
            }
        }
    }

    /// <summary>Averages the samples down to the output size: opaque RGBA bytes.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_size * _size * 4];
        for (int y = 0; y < _size; y++)
        {
            for (int x = 0; x < _size; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int sy = 0; sy < Super; sy++)
                {
                    for (int sx = 0; sx < Super; sx++)
                    {
                        int i = (y * Super + sy) * _n + x * Super + sx;
                        r += _r[i];
                        g += _g[i];
                        b += _b[i];
                    }
                }
                const float k = 1f / (Super * Super);
                int o = (y * _size + x) * 4;
                bytes[o] = ToByte(r * k);
                bytes[o + 1] = ToByte(g * k);
                bytes[o + 2] = ToByte(b * k);
                bytes[o + 3] = 255;
            }
        }
        return bytes;
    }

    /// <summary>
    /// The clamp comes before the narrowing cast, so a value of 1.2 (306) becomes 255 instead of
    /// wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public byte[] ToPng() => EncodePng(ToRgba(), _size, _size);

    /// <summary>
    /// Expects four bytes per pixel in row order, as ToRgba returns them.
    /// </summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
