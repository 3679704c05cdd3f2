namespace Cadenzo.Rendering;

/// <summary>
/// Finds the screen item that hides everything drawn before it: an axis-aligned quad over the whole
/// screen, outside any mask, opaque in every pixel (a full-alpha colour times an opaque picture).
/// Under the usual blending such a quad writes its own colour whatever lies beneath.
/// </summary>
internal static class ScreenCover
{
    /// <summary>Index of the last screen item outside any mask that covers the whole screen opaquely, or -1.</summary>
    public static int LastCover(ReadOnlySpan<DrawItem> items, int from, int to, Vector2 screen)
    {
        int depth = 0;
        int last = -1;
        for (int i = from; i < to; i++)
        {
            ref readonly var it = ref items[i];
            switch (it.Kind)
            {
                case DrawKind.PushClip:
                    depth++;
                    break;
                case DrawKind.PopClip:
                    depth = Math.Max(0, depth - 1);
                    break;
                case DrawKind.Quad when depth == 0 && Covers(in it, screen):
                    last = i;
                    break;
            }
        }
        return last;
    }

    // Opaque in every pixel (a full alpha colour times an opaque picture) and an axis-aligned rectangle over the screen.
    private static bool Covers(in DrawItem it, Vector2 screen)
    {
        // The colour as the backend gets it: a byte of alpha, 255 only from 254.5 / 255 up.
        if (it.Color.A * 255f + 0.5f < 255f)
        {
            return false;
        }
        bool axisAligned = it.C0.X == it.C3.X && it.C1.X == it.C2.X && it.C0.Y == it.C1.Y && it.C2.Y == it.C3.Y;
        if (!axisAligned)
        {
            return false;
        }
        float x0 = MathF.Min(it.C0.X, it.C1.X);
        float x1 = MathF.Max(it.C0.X, it.C1.X);
        float y0 = MathF.Min(it.C0.Y, it.C3.Y);
        float y1 = MathF.Max(it.C0.Y, it.C3.Y);
        if (x0 > 0 || y0 > 0 || x1 < screen.X || y1 < screen.Y)
        {
            return false;
        }
        return it.Texture == null || it.Texture.IsOpaque;
    }
}
