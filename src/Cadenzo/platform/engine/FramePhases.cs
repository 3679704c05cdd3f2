namespace Cadenzo.Platform;

/// <summary>
/// Where the last frame's time went (milliseconds), for the frame log: start steps, updates, timed
/// sequences (with tweens, late updates and destroys), the scene builder's step, a finished scene's activation
/// and the handlers told of it, the draw list and the renderer. The slowest start step, update and
/// sequence step name their component so a slow frame says what it was made of.
/// </summary>
public struct FramePhases
{
    public double StartsMs;
    public double UpdatesMs;

    /// <summary>Timed sequences, tweens, late updates and queued destroys.</summary>
    public double SequencesMs;
    public double BuildMs;

    /// <summary>Which part of the scene build ran (1 for the first, counting the builder's yields), 0 when none did.</summary>
    public int BuildStep;
    public double ActivateMs;

    /// <summary>The handlers told of a scene change: the old scene released, the new one loaded.</summary>
    public double LoadedMs;
    public double ListMs;
    public double DrawMs;

    /// <summary>The component type whose start step took longest this frame, and how long.</summary>
    public Type? SlowestStart;
    public double SlowestStartMs;

    public Type? SlowestUpdate;
    public double SlowestUpdateMs;

    /// <summary>The owner type of the timed sequence whose step took longest.</summary>
    public Type? SlowestSequence;
    public double SlowestSequenceMs;

    /// <summary>The main-thread queue, input and pointer events before the start steps.</summary>
    public double EventsMs;
}
