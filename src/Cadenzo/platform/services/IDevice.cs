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

    bool QuitRequested { get; }
}
