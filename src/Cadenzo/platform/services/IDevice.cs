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

/// <summary>"Today" and "now" for date-based rules; tests replace it.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>Reads the finished frame's pixels.</summary>
public interface IScreenCapture
{
    /// <summary>RGB, 3 bytes a pixel, top row first.</summary>
    (int Width, int Height, byte[] Rgb) ReadScreenRgb();
}

/// <summary>Shares a file with a subject and a text.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text);
}

/// <summary>Named analytics events.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);
}
