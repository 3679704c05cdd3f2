namespace Cadenzo.Desktop;

/// <summary>What one frame asked of the GPU, counted by the renderer as it emits.</summary>
internal struct RenderCounters
{
    /// <summary>Batches sent: one per run of quads on one texture between state changes.</summary>
    public int DrawCalls;

    /// <summary>Batches forced out by a state change (clip, render target, shader) rather than a texture switch.</summary>
    public int Flushes;

    public int Quads;

    /// <summary>Pixels covered by all quads, clipped to the screen and the clip rectangle.</summary>
    public long Fragments;

    public long ScreenPixels;

    /// <summary>Pictures uploaded this frame, their pixels and the time the uploads took.</summary>
    public int Uploads;

    public long UploadedPixels;

    public double UploadMs;

    /// <summary>Milliseconds in the presentation (software GL rasterises the frame there).</summary>
    public double PresentMs;

    /// <summary>Covered pixels per screen pixel.</summary>
    public readonly float Overdraw => ScreenPixels > 0 ? (float)Fragments / ScreenPixels : 0;
}
