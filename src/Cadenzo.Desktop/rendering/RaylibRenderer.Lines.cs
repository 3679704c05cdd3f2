using RlColor = Raylib_cs.Color;
using EngineColor = Cadenzo.Platform.Color;

namespace Cadenzo.Desktop;

/// <summary>Thick polylines: mitred joints, round joints and caps where the colour is opaque.</summary>
internal sealed partial class RaylibRenderer
{
    private const float MiterLimit = 3f;

    private void DrawPolyline(ReadOnlySpan<Vector2> pts, float width, EngineColor engineColor)
    {
        var color = ToRl(engineColor);
        float half = width * 0.5f;
        if (pts.Length < 2 || color.A == 0 || half < 0.05f)
        {
            return;
        }
        // Translucent lines skip the round parts: overlapping discs would show as darker beads.
        bool round = color.A == 255;

        var prevNormal = Vector2.Zero;
        var prevLeft = Vector2.Zero;
        var prevRight = Vector2.Zero;
        bool havePrev = false;
        int last = pts.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            var p = pts[i];
            var nIn = i > 0 ? Normal(pts[i - 1], p) : Vector2.Zero;
            var nOut = i < last ? Normal(p, pts[i + 1]) : Vector2.Zero;
            if (nIn == Vector2.Zero)
            {
                nIn = nOut == Vector2.Zero ? prevNormal : nOut;
            }
            if (nOut == Vector2.Zero)
            {
                nOut = nIn;
            }
            if (nIn == Vector2.Zero)
            {
                continue;
            }
            var miter = nIn + nOut;
            float len = miter.Length();
            Vector2 offset;
            if (len < 1e-3f)
            {
                offset = nIn * half;
            }
            else
            {
                miter /= len;
                float d = Vector2.Dot(miter, nOut);
                float scale = d > 1e-3f ? Math.Min(half / d, half * MiterLimit) : half;
                offset = miter * scale;
            }
            var left = p + offset;
            var right = p - offset;
            if (havePrev)
            {
                SolidQuad(prevLeft, prevRight, right, left, color);
            }
            if (round && i > 0 && i < last)
            {
                Disc(p, half, color);
            }
            prevLeft = left;
            prevRight = right;
            prevNormal = nOut;
            havePrev = true;
        }
        if (round)
        {
            Disc(pts[0], half, color);
            Disc(pts[last], half, color);
        }
    }

    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-4f ? Vector2.Zero : new Vector2(-d.Y / len, d.X / len);
    }

    private void Disc(Vector2 c, float r, RlColor color)
    {
        int segments = Math.Clamp((int)(r * 0.75f) + 8, 8, 48);
        float step = MathF.Tau / segments;
        var prev = c + new Vector2(r, 0);
        for (int s = 1; s <= segments; s++)
        {
            float a = s * step;
            var next = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            SolidTriangle(c, prev, next, color);
            prev = next;
        }
    }
}
