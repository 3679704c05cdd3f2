namespace Cadenzo.Platform;

/// <summary>
/// Plain-colour quads that cover the whole screen outside any clip (the dims behind popups and the
/// results). Blended over everything drawn before them, such a quad maps each pixel to
/// rgb * (1 - a) + colour * a; the renderer can leave it out and apply that map to what lies under it
/// instead (the clear colour included), which gives the same picture without a screen of drawing.
/// </summary>
public static class ScreenDims
{
    /// <summary>The identity: rgb kept, nothing added (x, y, z added, w the factor kept).</summary>
    public static readonly Vector4 None = new(0, 0, 0, 1);

    /// <summary>
    /// Indices of the dims among items[from..to), in order; when there are more than
    /// <paramref name="found"/> holds, the last ones. Returns how many were written.
    /// </summary>
    public static int Find(ReadOnlySpan<DrawItem> items, int from, int to, float width, float height, Span<int> found)
    {
        int count = 0;
        int depth = 0;
        for (int i = from; i < to; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Kind == DrawKind.PushClip)
            {
                depth++;
            }
            else if (it.Kind == DrawKind.PopClip)
            {
                depth = Math.Max(0, depth - 1);
            }
            else if (depth == 0 && it.Texture == null && Byte(it.Color.A) > 0 && found.Length > 0
                && QuadMap.TryFrom(in it, width, height, out _))
            {
                if (count == found.Length)
                {
                    found[1..].CopyTo(found);
                    count--;
                }
                found[count++] = i;
            }
        }
        return count;
    }

    /// <summary>The map of the dims drawn in order, with their colours as the backend receives them (8 bits a channel).</summary>
    public static Vector4 Composed(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> dims)
    {
        var map = None;
        for (int i = 0; i < dims.Length; i++)
        {
            var c = items[dims[i]].Color;
            float a = Byte(c.A) / 255f;
            var add = new Vector3(Byte(c.R), Byte(c.G), Byte(c.B)) * (a / 255f);
            var kept = new Vector3(map.X, map.Y, map.Z) * (1 - a);
            map = new Vector4(kept + add, map.W * (1 - a));
        }
        return map;
    }

    /// <summary>A colour through a map (the clear colour under the dims).</summary>
    public static Vector3 Apply(Vector4 map, Vector3 rgb) => (rgb * map.W) + new Vector3(map.X, map.Y, map.Z);

    private static int Byte(float channel) => (int)Math.Clamp((channel * 255f) + 0.5f, 0, 255);
}
