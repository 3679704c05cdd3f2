namespace Cadenzo.Platform;

/// <summary>
/// Gives fully transparent pixels the mean colour of their opaque neighbours (left, right, up,
/// down), so bilinear filtering at anti-aliased edges blends towards the shape's colour instead of
/// black. Done once where a picture is made, so its upload needs no pass of its own.
/// </summary>
public static class EdgeBleed
{
    /// <summary>Bleeds the picture in place (only transparent pixels change, and only their colour).</summary>
    public static void InPlace(byte[] px, int w, int h)
    {
        if (px.Length < w * h * 4)
        {
            return;
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int o = ((y * w) + x) * 4;
                if (px[o + 3] != 0)
                {
                    continue;
                }
                int r = 0, g = 0, b = 0, k = 0;
                Accumulate(px, w, h, x - 1, y, ref r, ref g, ref b, ref k);
                Accumulate(px, w, h, x + 1, y, ref r, ref g, ref b, ref k);
                Accumulate(px, w, h, x, y - 1, ref r, ref g, ref b, ref k);
                Accumulate(px, w, h, x, y + 1, ref r, ref g, ref b, ref k);
                if (k > 0)
                {
                    px[o] = (byte)(r / k);
                    px[o + 1] = (byte)(g / k);
                    px[o + 2] = (byte)(b / k);
                }
            }
        }
    }

    private static void Accumulate(byte[] px, int w, int h, int x, int y, ref int r, ref int g, ref int b, ref int k)
    {
        if (x < 0 || y < 0 || x >= w || y >= h)
        {
            return;
        }
        int o = ((y * w) + x) * 4;
        // Only opaque neighbours count; a bled pixel keeps alpha 0, so the order of the walk does not matter.
        if (px[o + 3] == 0)
        {
            return;
        }
        r += px[o];
        g += px[o + 1];
        b += px[o + 2];
        k++;
    }
}
