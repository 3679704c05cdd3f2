using System.Diagnostics;

namespace Cadenzo.Desktop;

/// <summary>
/// Uploads ahead of drawing. A screen item that hides the whole screen (the scene-change transition,
/// a full-screen opaque panel) makes everything drawn before it invisible: those items are not drawn,
/// which under software GL is most of a covered frame's cost. Their pictures still get their GPU
/// copies, within a small time budget a frame, so the scene beneath shows without an upload spike
/// when it is uncovered.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Upload time a frame may spend on pictures hidden under a cover.</summary>
    public const double HiddenUploadBudgetMs = 4.0;

    /// <summary>
    /// Gives the pictures this frame shows their GPU copies before anything is drawn, so an upload
    /// never waits for drawing already queued on the page it writes to; items under a cover get
    /// theirs while the frame's budget lasts.
    /// </summary>
    private void UploadBeforeDrawing(ReadOnlySpan<DrawItem> items, int world, int cover, int onScreen)
    {
        if (cover < 0)
        {
            Upload(items[..world], double.MaxValue);
        }
        Upload(items[Math.Max(world, cover)..onScreen], double.MaxValue);
        if (cover < 0)
        {
            return;
        }
        Upload(items[..cover], HiddenUploadBudgetMs);
    }

    // Uploads the items' pictures not yet current, while the budget lasts.
    private void Upload(ReadOnlySpan<DrawItem> items, double budgetMs)
    {
        long begin = Stopwatch.GetTimestamp();
        for (int i = 0; i < items.Length; i++)
        {
            var texture = items[i].Texture;
            if (texture == null || items[i].Kind is not (DrawKind.Quad or DrawKind.RadialQuad) || _textures.IsCurrent(texture))
            {
                continue;
            }
            if (Stopwatch.GetElapsedTime(begin).TotalMilliseconds >= budgetMs)
            {
                break;
            }
            _textures.Locate(texture);
        }
    }
}
