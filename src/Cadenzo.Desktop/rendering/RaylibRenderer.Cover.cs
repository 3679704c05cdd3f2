using System.Diagnostics;

namespace Cadenzo.Desktop;

/// <summary>
/// A screen item that hides the whole screen (the scene-change transition, a full-screen opaque panel)
/// makes everything drawn before it invisible: those items are not drawn, which under software GL
/// is most of a covered frame's cost. Their pictures still get their GPU copies, within a small time
/// budget a frame, so the scene beneath shows without an upload spike when it is uncovered.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Upload time a frame may spend on pictures hidden under a cover.</summary>
    public const double HiddenUploadBudgetMs = 4.0;

    /// <summary>Gives hidden items' pictures their GPU copies, while the frame's budget lasts.</summary>
    private void UploadHidden(ReadOnlySpan<DrawItem> items)
    {
        long begin = Stopwatch.GetTimestamp();
        for (int i = 0; i < items.Length; i++)
        {
            var texture = items[i].Texture;
            if (texture == null || _textures.IsCurrent(texture) || items[i].Kind is not (DrawKind.Quad or DrawKind.RadialQuad))
            {
                continue;
            }
            if (Stopwatch.GetElapsedTime(begin).TotalMilliseconds >= HiddenUploadBudgetMs)
            {
                return;
            }
            _textures.Locate(texture);
        }
    }
}
