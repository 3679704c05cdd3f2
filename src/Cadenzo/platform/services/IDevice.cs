namespace Cadenzo.Platform;

/// <summary>Device services.</summary>
public interface IDevice
{
    string UniqueDeviceId { get; }

    string Version { get; }

    bool IsNetworkReachable { get; }

    bool KeepScreenOn { get; set; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void Quit();

    /// <summary>The window state the game asks for: borderless fullscreen or a window; the backend follows it.</summary>
    bool Borderless { get; set; }

    /// <summary>The window title the game asks for.</summary>
    string WindowTitle { get; set; }

    bool QuitRequested { get; }
}
