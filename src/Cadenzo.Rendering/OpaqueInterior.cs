namespace Cadenzo.Rendering;

/// <summary>
/// The opaque middle of a picture (a panel, a card): the largest rectangle around its centre, shrunk
/// evenly from the centre row's and column's opaque runs, in which every pixel has full alpha. A quad
/// drawing that part with an opaque tint hides whatever was drawn under it, so the renderer can leave
/// those pixels out of the items below.
/// </summary>
internal static class OpaqueInterior
{
    /// <summary>Inclusive pixel bounds (x0, y0, x1, y1) of the opaque middle; false when the centre pixel is not opaque.</summary>
    public static bool Of(Texture2D t, out (int X0, int Y0, int X1, int Y1) interior)
    {
        interior = default;
        int w = t.Width;
        int h = t.Height;
        var px = t.Pixels;
        if (w <= 0 || h <= 0 || px.Length < w * h * 4)
        {
            return false;
        }
        int cx = w / 2;
        int cy = h / 2;
        if (Alpha(px, w, cx, cy) != 255)
        {
            return false;
        }
        int x0 = cx, x1 = cx, y0 = cy, y1 = cy;
        while (x0 > 0 && Alpha(px, w, x0 - 1, cy) == 255)
        {
            x0--;
        }
        while (x1 < w - 1 && Alpha(px, w, x1 + 1, cy) == 255)
        {
            x1++;
        }
        while (y0 > 0 && Alpha(px, w, cx, y0 - 1) == 255)
        {
            y0--;
        }
        while (y1 < h - 1 && Alpha(px, w, cx, y1 + 1) == 255)
        {
            y1++;
        }
        // Each row's opaque run through the centre column (empty where the column is not opaque).
        var left = new int[h];
        var right = new int[h];
        for (int y = y0; y <= y1; y++)
        {
            int l = cx, r = cx;
            while (l > x0 && Alpha(px, w, l - 1, y) == 255)
            {
                l--;
            }
            while (r < x1 && Alpha(px, w, r + 1, y) == 255)
            {
                r++;
            }
            left[y] = l;
            right[y] = r;
        }
        // Shrinking evenly keeps a rectangle that was opaque opaque: search the least inset that is.
        int lo = 0;
        int hi = Math.Min(Math.Min(cx - x0, x1 - cx), Math.Min(cy - y0, y1 - cy));
        if (!Opaque(hi, x0, y0, x1, y1, left, right))
        {
            return false;
        }
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Opaque(mid, x0, y0, x1, y1, left, right))
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        interior = (x0 + lo, y0 + lo, x1 - lo, y1 - lo);
        return true;
    }

    /// <summary>
    /// The whole screen pixels (x0, y0, x1, y1, ends exclusive) that an axis-aligned, unmirrored quad
    /// showing <paramref name="item"/>'s source fills from the opaque middle only, bilinear reads included;
    /// false when the quad is turned or mirrored or the part is empty.
    /// </summary>
    public static bool Hole(in DrawItem item, (int X0, int Y0, int X1, int Y1) interior, out (int X0, int Y0, int X1, int Y1) hole)
    {
        hole = default;
        const float Eps = 1e-3f;
        var tl = item.C3;
        var br = item.C1;
        if (MathF.Abs(item.C2.Y - tl.Y) > Eps || MathF.Abs(item.C0.X - tl.X) > Eps
            || MathF.Abs(item.C2.X - br.X) > Eps || MathF.Abs(item.C0.Y - br.Y) > Eps
            || br.X <= tl.X || br.Y <= tl.Y || item.Source.Z <= 0 || item.Source.W <= 0)
        {
            return false;
        }
        // A bilinear read at u (pixel units, centres at i + 0.5) touches only opaque pixels for u in [x0 + 0.5, x1 + 0.5].
        float u0 = Math.Max(interior.X0 + 0.5f, item.Source.X);
        float u1 = Math.Min(interior.X1 + 0.5f, item.Source.X + item.Source.Z);
        float v0 = Math.Max(interior.Y0 + 0.5f, item.Source.Y);
        float v1 = Math.Min(interior.Y1 + 0.5f, item.Source.Y + item.Source.W);
        float sx = (br.X - tl.X) / item.Source.Z;
        float sy = (br.Y - tl.Y) / item.Source.W;
        float left = tl.X + ((u0 - item.Source.X) * sx);
        float right = tl.X + ((u1 - item.Source.X) * sx);
        float top = tl.Y + ((v0 - item.Source.Y) * sy);
        float bottom = tl.Y + ((v1 - item.Source.Y) * sy);
        // Pixels whose centres fall inside, less one for rounding.
        int x0 = (int)MathF.Ceiling(left - 0.5f) + 1;
        int x1 = (int)MathF.Floor(right - 0.5f);
        int y0 = (int)MathF.Ceiling(top - 0.5f) + 1;
        int y1 = (int)MathF.Floor(bottom - 0.5f);
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }
        hole = (x0, y0, x1, y1);
        return true;
    }

    /// <summary>
    /// Of the opaque middles (<paramref name="holes"/>, of the items at <paramref name="occluders"/>),
    /// the one drawn after the item at <paramref name="index"/> that hides most of its bounds; returns
    /// the hidden area, 0 when none hides any of it.
    /// </summary>
    public static float MostHidden(ReadOnlySpan<int> occluders, ReadOnlySpan<(int X0, int Y0, int X1, int Y1)> holes, int index,
        (float X0, float Y0, float X1, float Y1) bounds, out (int X0, int Y0, int X1, int Y1) hole)
    {
        hole = default;
        float most = 0;
        for (int k = 0; k < occluders.Length && k < holes.Length; k++)
        {
            if (occluders[k] <= index)
            {
                continue;
            }
            var c = holes[k];
            float o = MathF.Max(0, MathF.Min(bounds.X1, c.X1) - MathF.Max(bounds.X0, c.X0)) * MathF.Max(0, MathF.Min(bounds.Y1, c.Y1) - MathF.Max(bounds.Y0, c.Y0));
            if (o > most)
            {
                most = o;
                hole = c;
            }
        }
        return most;
    }

    private static bool Opaque(int d, int x0, int y0, int x1, int y1, int[] left, int[] right)
    {
        for (int y = y0 + d; y <= y1 - d; y++)
        {
            if (left[y] > x0 + d || right[y] < x1 - d)
            {
                return false;
            }
        }
        return true;
    }

    private static byte Alpha(byte[] px, int w, int x, int y) => px[(((y * w) + x) * 4) + 3];
}
