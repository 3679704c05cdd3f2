/*
 * Turns a line item's points into quads for the shared batcher. DrawPolyline walks the points
 * once, works out an offset direction at each joint and has Band join it to the joint before.
 * Neighbouring bands use the same point and direction, so they meet without a gap. Opaque lines
 * then get a Disc over inner joints and both ends. Directions are unit normals stretched by the
 * mitre, which callers scale by half-widths in pixels.
 */
using Raylib_cs;
using EngineColor = Cadenzo.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Cadenzo.Desktop;

/// <summary>
/// Thick polylines: mitred joints, round joints and caps where the colour is opaque. Edges carry a
/// one-pixel feather that fades to transparent, so lines are smooth without multisampling (which
/// software GL and render textures do not give).
/// </summary>
internal sealed partial class RaylibRenderer
{
    private const float MiterLimit = 3f;
    private const float Feather = 0.6f;

    private void DrawPolyline(ReadOnlySpan<Vector2> pts, float width, EngineColor engineColor)
    {
        var color = ToRl(engineColor);
        float half = width * 0.5f;
        if (pts.Length < 2 || color.A == 0 || half < 0.05f)
        {
            return;
        }
        // Thin lines keep their weight by fading out rather than shrinking below a pixel.
        if (half < Feather)
        {
            // A width of 0.6 has half 0.3, so alpha is halved and the line is drawn at half 0.6;
            // the 0.15 floor keeps hairlines visible. This comes before the opacity test below, so
            // a faded line gets no discs.
            color.A = (byte)(color.A * Math.Max(0.15f, half / Feather));
            half = Feather;
        }
        var clear = new RlColor(color.R, color.G, color.B, (byte)0);
        float inner = half - Feather;
        float outer = half + Feather;
        // Translucent lines skip the round parts: overlapping discs would show as darker beads.
        bool round = color.A == 255;

        var prevNormal = Vector2.Zero;
        var prevP = Vector2.Zero;
        var prevDir = Vector2.Zero;
        bool havePrev = false;
        int last = pts.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            var p = pts[i];
            var nIn = i > 0 ? Normal(pts[i - 1], p) : Vector2.Zero;
            var nOut = i < last ? Normal(p, pts[i + 1]) : Vector2.Zero;
            // A zero normal marks a repeated point. It borrows the other side's normal, or the
            // last one used when both sides are repeats; only repeats at the very start find none
            // and are skipped.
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
            Vector2 dir;
            // On a full reversal the two normals cancel, leaving nothing to normalise.
            if (len < 1e-3f)
            {
                dir = nIn;
            }
            else
            {
                miter /= len;
                float d = Vector2.Dot(miter, nOut);
                // Dividing by the cosine of half the turn keeps the band's width through the
                // joint: a right angle gives 1 / 0.707 = 1.41. The limit stops sharp turns from
                // growing long spikes.
                dir = miter * (d > 1e-3f ? Math.Min(1f / d, MiterLimit) : 1f);
            }
            if (havePrev)
            {
                Band(prevP, prevDir, p, dir, inner, outer, color, clear);
            }
            if (round && i > 0 && i < last)
            {
                Disc(p, half, color, clear);
            }
            prevP = p;
            prevDir = dir;
            prevNormal = nOut;
            havePrev = true;
        }
        if (round)
        {
            Disc(pts[0], half, color, clear);
            Disc(pts[last], half, color, clear);
        }
    }

    /// <summary>One segment: the solid core and a feathered strip on each side.</summary>
    private void Band(Vector2 a, Vector2 da, Vector2 b, Vector2 db, float inner, float outer, RlColor color, RlColor clear)
    {
        var aIn = da * inner;
        var bIn = db * inner;
        var aOut = da * outer;
        var bOut = db * outer;
        // At the minimum half-width the core is empty and the two feathers meet on the centre
        // line.
        if (inner > 0)
        {
            SolidQuad(a + aIn, a - aIn, b - bIn, b + bIn, color);
        }
        GradientQuad(a + aIn, color, a + aOut, clear, b + bOut, clear, b + bIn, color);
        GradientQuad(a - aIn, color, a - aOut, clear, b - bOut, clear, b - bIn, color);
    }

    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-4f ? Vector2.Zero : new Vector2(-d.Y / len, d.X / len);
    }

    private void Disc(Vector2 c, float r, RlColor color, RlColor clear)
    {
        // Bigger discs get more segments: radius 8 gives 6 + 10 = 16, up to 48.
        int segments = Math.Clamp((int)(r * 0.75f) + 10, 10, 48);
        float step = MathF.Tau / segments;
        float inner = Math.Max(0, r - Feather);
        float outer = r + Feather;
        var dirPrev = new Vector2(1, 0);
        for (int s = 1; s <= segments; s++)
        {
            float a = s * step;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (inner > 0)
            {
                SolidTriangle(c, c + (dirPrev * inner), c + (dir * inner), color);
            }
            GradientQuad(c + (dirPrev * inner), color, c + (dirPrev * outer), clear, c + (dir * outer), clear, c + (dir * inner), color);
            dirPrev = dir;
        }
    }

    /// <summary>
    /// Colours are per corner so the feather can fade across the quad. Corners may wind either way,
    /// because DrawList turns backface culling off.
    /// </summary>
    private void GradientQuad(Vector2 p0, RlColor c0, Vector2 p1, RlColor c1, Vector2 p2, RlColor c2, Vector2 p3, RlColor c3) =>
        _batcher.Add(QuadBatcher.Solid, p0, Vector2.Zero, p1, Vector2.Zero, p2, Vector2.Zero, p3, Vector2.Zero, Pack(c0), Pack(c1), Pack(c2), Pack(c3));
}
