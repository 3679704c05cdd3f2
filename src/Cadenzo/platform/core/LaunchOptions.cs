namespace Cadenzo.Platform;

/// <summary>What the command line asked for; read by scene content (for example to start straight into play).</summary>
public static class LaunchOptions
{
    /// <summary>Song ID to play at once (opens "Main" directly), or 0.</summary>
    public static int PlaySongId { get; set; }

    /// <summary>Every note is pressed at its exact time.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>Scene to open instead of the start-up scene, or empty.</summary>
    public static string StartScene { get; set; } = "";

    /// <summary>Input comes from a script that presses the buttons itself (the play button too).</summary>
    public static bool Scripted { get; set; }

    /// <summary>Keys for debugging: Space ends the song at once.</summary>
    public static bool DebugKeys { get; set; }

    public static void Reset()
    {
        DebugKeys = false;
        Scripted = false;
        PlaySongId = 0;
        Autoplay = false;
        StartScene = "";
    }
}
