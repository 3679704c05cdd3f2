namespace Cadenzo.Platform;

/// <summary>Frame time, set by the host at the start of every frame. Game code reads time only from here.</summary>
public static class Time
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the host started, advanced by frame durations ("frame time").</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Seconds since the active scene was loaded.</summary>
    public static double SceneTime { get; internal set; }

    /// <summary>Wall-clock seconds since the host started (not advanced by scripted frames in tests unless the host says so).</summary>
    public static double RealTime { get; internal set; }

    public static long FrameCount { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = 0;
        GameTime = 0;
        SceneTime = 0;
        RealTime = 0;
        FrameCount = 0;
    }
}
