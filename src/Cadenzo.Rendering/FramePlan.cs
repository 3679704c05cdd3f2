namespace Cadenzo.Rendering;

/// <summary>
/// What of a frame's draw list is drawn and how: from the last full-screen cover on (everything
/// before it is hidden, the world and its post-pass included), with the full-screen dims after the
/// cover folded into what lies under them (a graded one too, when a cover hides the clear colour). The dims and the opaque-middle cuts apply whenever the
/// world is not copied by a post-pass, so a scene whose background covers the screen keeps them.
/// </summary>
internal readonly struct FramePlan
{
    /// <summary>The cover's index, or -1 when nothing covers the screen.</summary>
    public readonly int Cover;

    /// <summary>The first item drawn: the cover, or 0.</summary>
    public readonly int First;

    /// <summary>How many dims were written to the span given (their indices, in order).</summary>
    public readonly int Dims;

    /// <summary>Whether what is drawn is drawn straight to the screen (no post-pass copies it): dims and cuts may apply.</summary>
    public readonly bool Plain;

    private FramePlan(int cover, int dims, bool plain)
    {
        Cover = cover;
        First = Math.Max(0, cover);
        Dims = dims;
        Plain = plain;
    }

    /// <summary>
    /// The plan for items[..onScreen] whose first <paramref name="world"/> items are the world, on a
    /// screen of <paramref name="screen"/> drawn into <paramref name="pixels"/>; <paramref name="canDim"/>
    /// says whether the backend can apply a dim as a tint.
    /// </summary>
    public static FramePlan Of(ReadOnlySpan<DrawItem> items, int world, int onScreen, Vector2 screen, Vector2 pixels, bool postProcess, bool canDim, Span<int> dims)
    {
        int cover = ScreenCover.LastCover(items, world, onScreen, screen);
        bool plain = cover >= 0 || !postProcess;
        // A graded dim maps rows differently: only over a cover, which leaves no clear colour to show.
        int found = plain && canDim ? ScreenDims.Find(items, Math.Max(world, cover + 1), onScreen, pixels.X, pixels.Y, dims, graded: cover >= 0) : 0;
        return new FramePlan(cover, found, plain);
    }
}
