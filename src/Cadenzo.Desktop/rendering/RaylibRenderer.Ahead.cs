using System.Diagnostics;

namespace Cadenzo.Desktop;

/// <summary>
/// Pictures queued in <see cref="Cadenzo.Platform.PicturesAhead"/> get their GPU copies after a light frame is
/// presented, within a small budget, so the screen that first shows them (results, a popup) does
/// not upload them all in one frame.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Upload time a frame may spend on pictures queued ahead, counting its own uploads.</summary>
    public const double AheadUploadBudgetMs = 3.0;

    /// <summary>A frame whose drawing and presenting took longer than this uploads nothing ahead.</summary>
    public const double AheadAfterDrawingMs = 12.0;

    private void UploadAhead(long drawBegan)
    {
        if (Cadenzo.Platform.PicturesAhead.Count == 0 || Stopwatch.GetElapsedTime(drawBegan).TotalMilliseconds > AheadAfterDrawingMs)
        {
            return;
        }
        while (_textures.UploadMsThisFrame < AheadUploadBudgetMs && Cadenzo.Platform.PicturesAhead.Next() is { } picture)
        {
            if (!_textures.IsCurrent(picture))
            {
                _textures.Locate(picture);
            }
        }
    }
}
