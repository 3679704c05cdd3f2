namespace Cadenzo;

/// <summary>
/// The player's timing offsets in ms, stored. The audio offset is how late the sound reaches the
/// ears (device latency): song time is the player's position less it, for judgement and display
/// alike. The visual offset only moves what is drawn, for a screen that shows frames late.
/// </summary>
public static class PlayOffsets
{
    public const string AudioKey = "AUDIO_OFFSET_MS";
    public const string VisualKey = "VISUAL_OFFSET_MS";
    public const int Limit = 500;

    public static int AudioMs
    {
        get => Math.Clamp(Services.Store.GetInt(AudioKey), -Limit, Limit);
        set => Services.Store.SetInt(AudioKey, Math.Clamp(value, -Limit, Limit));
    }

    public static int VisualMs
    {
        get => Math.Clamp(Services.Store.GetInt(VisualKey), -Limit, Limit);
        set => Services.Store.SetInt(VisualKey, Math.Clamp(value, -Limit, Limit));
    }

    /// <summary>"+12 ms", "-5 ms", "0 ms".</summary>
    public static string Describe(int ms) => (ms > 0 ? "+" : "") + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
}
