namespace Cadenzo.Platform;

/// <summary>An audio device's own idea of the playback position: coarse (it moves once per device period) but true on average.</summary>
public interface IRawPositionSource
{
    /// <summary>Position in milliseconds as the device last reported it.</summary>
    double PositionMs { get; }

    /// <summary>True while the device is consuming the stream (not paused, stopped or finished).</summary>
    bool IsRunning { get; }
}
