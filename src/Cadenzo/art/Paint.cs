/*
 * Paints into one row-major byte buffer, four bytes a pixel, whose colour bytes are not multiplied
 * by alpha. Most drawing calls build a signed distance from the static helpers and hand it to
 * Shape, which turns the distance at each pixel centre into coverage and lets Put blend the colour
 * in. Gradients, glows and Clear choose their own strength and go to Put directly. Call order is
 * layer order, and ToTexture or ToSprite takes a snapshot of the result. Nothing locks the buffer,
 * so one instance belongs to one thread at a time.
 */
namespace Cadenzo;

/// <summary>
/// Draws procedural pictures into an RGBA buffer with anti-aliased edges (shapes are blended
/// with coverage from their signed distance). Everything the game shows is drawn with this.
/// </summary>
public sealed class Paint
{
    /// <summary>
    /// Pixel (x, y) starts at ((y * Width) + x) * 4, in the order R, G, B, A. With the internal
    /// constructor this is the caller's own array, not a copy, so drawing shows there at once.
    /// </summary>
    private readonly byte[] _px;

    public Paint(int width, int height)
        : this(width, height, new byte[width * height * 4])
    {
    }

    /// <summary>Draws straight into a picture's own pixels (transparent to begin with).</summary>
    internal Paint(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
        Width = width;
        Height = height;
        _px = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Texture2D ToTexture(string name = "")
    {
        // Edge bleeding rewrites pixels, so it runs on a copy: this picture keeps its own bytes
        // and can be drawn on further after a texture was taken.
        var px = (byte[])_px.Clone();
        EdgeBleed.InPlace(px, Width, Height);
        return new Texture2D(Width, Height, px, name) { EdgesBled = true };
    }

    public Sprite ToSprite(string name = "") => new(ToTexture(name), name);

    public void Clear(Color c)
    {
        for (int i = 0; i < Width * Height; i++)
        {
            // Replacing instead of blending keeps earlier drawing from showing through a
            // half-transparent colour.
            Put(i * 4, c, 1f, replace: true);
        }
    }

    /// <summary>
    /// Lays a colour over the pixel at byte offset o (not pixel index), its alpha scaled by
    /// coverage. Example: white at a = 0.5 over opaque black gives oa = 0.5 + 1 * 0.5 = 1 and v =
    /// 0.5, stored as 128.
    /// </summary>
    private void Put(int o, Color c, float coverage, bool replace = false)
    {
        float a = c.A * coverage;
        if (a <= 0)
        {
            return;
        }
        if (replace)
        {
            _px[o] = (byte)(c.R * 255);
            _px[o + 1] = (byte)(c.G * 255);
            _px[o + 2] = (byte)(c.B * 255);
            _px[o + 3] = (byte)(a * 255);
            return;
        }
        float da = _px[o + 3] / 255f;
        float oa = a + (da * (1 - a));
        if (oa <= 0)
        {
            return;
        }
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = _px[o + k] / 255f;
            // Dividing by oa takes the alpha weight out again. Over an empty pixel (da = 0) this
            // leaves the source colour unchanged, so soft edges carry the full colour and only
            // their alpha drops.
            float v = ((src * a) + (dst * da * (1 - a))) / oa;
            _px[o + k] = (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
        }
        _px[o + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0, 255);
    }

    /// <summary>Fills every pixel by a signed distance (negative inside) and a colour function of the pixel centre.</summary>
    public void Shape(Func<float, float, float> distance, Func<float, float, Color> color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                float d = distance(px, py);
                // The edge is one pixel wide: a distance of -0.5 or less gives full coverage, 0
                // gives half, and 0.5 or more gives none, in which case the colour function is not
                // called.
                float cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov > 0)
                {
                    Put(((y * Width) + x) * 4, color(px, py), cov);
                }
            }
        }
    }

    public void Shape(Func<float, float, float> distance, Color color) => Shape(distance, (_, _) => color);

    public void Circle(float cx, float cy, float r, Color c) => Shape((x, y) => Dist(x, y, cx, cy) - r, c);

    /// <summary>
    /// The absolute value folds the disc into a band around radius r: r = 26 with thickness 4
    /// covers radii 24 to 28. The other outlines use the same step.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape((x, y) => MathF.Abs(Dist(x, y, cx, cy) - r) - (thickness / 2), c);

    public void RoundedRect(float x0, float y0, float w, float h, float radius, Color c) =>
        Shape((x, y) => RoundedRectDistance(x, y, x0, y0, w, h, radius), c);

    public void RoundedRectOutline(float x0, float y0, float w, float h, float radius, float thickness, Color c) =>
        Shape((x, y) => MathF.Abs(RoundedRectDistance(x, y, x0, y0, w, h, radius)) - (thickness / 2), c);

    /// <summary>A regular polygon (or a star when inner radius is given) with a point at the top.</summary>
    public void Polygon(float cx, float cy, float r, int sides, Color c, float rotationDeg = 0, float innerRadius = 0)
    {
        // Computed once, outside the lambda, because the lambda runs for each pixel.
        var pts = PolygonPoints(cx, cy, r, sides, rotationDeg, innerRadius);
        Shape((x, y) => PolygonDistance(x, y, pts), c);
    }

    public void PolygonOutline(float cx, float cy, float r, int sides, float thickness, Color c, float rotationDeg = 0, float innerRadius = 0)
    {
        var pts = PolygonPoints(cx, cy, r, sides, rotationDeg, innerRadius);
        Shape((x, y) => MathF.Abs(PolygonDistance(x, y, pts)) - (thickness / 2), c);
    }

    /// <summary>
    /// Taking half the thickness off the distance to the segment also gives the line round ends,
    /// which reach that far past both end points.
    /// </summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c) =>
        Shape((x, y) => SegmentDistance(x, y, x0, y0, x1, y1) - (thickness / 2), c);

    /// <summary>Fills the whole picture with a vertical gradient from top to bottom.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour; Max keeps a
            // picture one row high from dividing by zero.
            var c = Color.Lerp(top, bottom, y / (float)Math.Max(1, Height - 1));
            for (int x = 0; x < Width; x++)
            {
                Put(((y * Width) + x) * 4, c, 1f);
            }
        }
    }

    /// <summary>A soft radial glow: full colour at the centre fading to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float r, Color c, float power = 2f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = Dist(x + 0.5f, y + 0.5f, cx, cy) / r;
                if (d < 1)
                {
                    // Strength falls as (1 - d) to the given power: halfway out, power 2 leaves
                    // 0.25 of the colour's alpha. A higher power draws the light in towards the
                    // centre.
                    Put(((y * Width) + x) * 4, c, MathF.Pow(1 - d, power));
                }
            }
        }
    }

    public static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    /// <summary>
    /// Measures from the rectangle shrunk by r, then takes r off to round the corners. For a 10 x
    /// 10 box with r = 2, the centre gives qx = qy = -3 and so -3 - 2 = -5, while the square corner
    /// gives sqrt(8) - 2, about 0.83 outside.
    /// </summary>
    public static float RoundedRectDistance(float x, float y, float x0, float y0, float w, float h, float r)
    {
        float cx = x0 + (w / 2);
        float cy = y0 + (h / 2);
        float qx = MathF.Abs(x - cx) - (w / 2) + r;
        float qy = MathF.Abs(y - cy) - (h / 2) + r;
        float ox = MathF.Max(qx, 0);
        float oy = MathF.Max(qy, 0);
        return MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static Vector2[] PolygonPoints(float cx, float cy, float r, int sides, float rotationDeg, float innerRadius)
    {
        int n = innerRadius > 0 ? sides * 2 : sides;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // In a star the even points lie on r and the odd ones on innerRadius, so five sides
            // give ten points 36 degrees apart, starting with an outer tip.
            float rr = innerRadius > 0 && (i & 1) == 1 ? innerRadius : r;
            float a = ((-90 + rotationDeg) * MathF.PI / 180f) + (i * 2 * MathF.PI / n);
            pts[i] = new Vector2(cx + (rr * MathF.Cos(a)), cy + (rr * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    public static float PolygonDistance(float x, float y, Vector2[] v)
    {
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The vector from the nearest point of the edge to p; the clamp holds that point
            // between the two ends.
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y;
            bool c2 = p.Y < v[j].Y;
            bool c3 = (e.X * w.Y) > (e.Y * w.X);
            // True when the edge crosses the horizontal ray from p on one side. Each crossing
            // flips the sign, so an odd number leaves it negative, meaning inside, whichever way
            // the vertices wind.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    }

    public static float SegmentDistance(float x, float y, float x0, float y0, float x1, float y1)
    {
        var p = new Vector2(x - x0, y - y0);
        var d = new Vector2(x1 - x0, y1 - y0);
        // The lower bound on the divisor lets a zero-length segment act as a point: t becomes 0
        // and the result is the distance to its start.
        float t = Math.Clamp(Vector2.Dot(p, d) / Math.Max(1e-6f, Vector2.Dot(d, d)), 0, 1);
        return (p - (d * t)).Length();
    }
}
