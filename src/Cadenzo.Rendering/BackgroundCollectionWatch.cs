namespace Cadenzo.Rendering;

/// <summary>
/// Tells when the full collection started after <see cref="Arm"/> has ended, by the runtime's record
/// of its last background and last blocking full collections (the runtime may run a requested
/// background collection as a blocking one, which has ended by the first check).
/// </summary>
internal sealed class BackgroundCollectionWatch
{
    private long _background;
    private long _blocking;

    public bool Armed { get; private set; }

    public void Arm()
    {
        _background = GC.GetGCMemoryInfo(GCKind.Background).Index;
        _blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        Armed = true;
    }

    /// <summary>Once after <see cref="Arm"/>: true, with that collection's figures, when it has ended.</summary>
    public bool Ended(out GCMemoryInfo info)
    {
        info = default;
        if (!Armed)
        {
            return false;
        }
        var last = GC.GetGCMemoryInfo(GCKind.Background);
        if (last.Index == _background)
        {
            last = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            if (last.Index == _blocking)
            {
                return false;
            }
        }
        Armed = false;
        info = last;
        return true;
    }
}
