using System.Net.NetworkInformation;
using System.Reflection;

namespace Cadenzo.Platform;

/// <summary>
/// Device services of a desktop machine. The unique id is a GUID made on first use and kept in
/// "device_id" in the data directory; the version is the entry assembly's informational version.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    public const string DeviceIdFileName = "device_id";

    private readonly string _dataDir;
    private readonly Func<bool> _networkAvailable;
    private string? _deviceId;
    private string? _version;

    public DesktopDevice(string persistentDataPath, Func<bool>? networkAvailable = null)
    {
        _dataDir = persistentDataPath;
        _networkAvailable = networkAvailable ?? DefaultNetworkAvailable;
    }

    public string UniqueDeviceId => _deviceId ??= LoadOrCreateId();

    public string Version => _version ??= ReadVersion();

    public bool IsNetworkReachable => _networkAvailable();

    /// <summary>Kept for the host; a desktop screen does not go dark during play anyway.</summary>
    public bool KeepScreenOn { get; set; }

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public bool QuitRequested { get; private set; }

    public bool Borderless { get; set; }

    public string WindowTitle { get; set; } = "Cadenzo";

    /// <summary>Asks the host to end its loop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The host reports the window's size here.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    private string LoadOrCreateId()
    {
        string path = Path.Combine(_dataDir, DeviceIdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
            {
                return stored.ToString("N");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("device id file " + path + " could not be read: " + e.Message);
        }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(_dataDir);
            File.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still holds for this run; the next run makes another.
            Log.Warn("device id could not be saved to " + path + ": " + e.Message);
        }
        return id;
    }

    private static string ReadVersion()
    {
        string? v = InformationalVersion(Assembly.GetEntryAssembly()) ?? InformationalVersion(typeof(DesktopDevice).Assembly);
        return v ?? "0.0.0";
    }

    private static string? InformationalVersion(Assembly? assembly)
    {
        string? v = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            return null;
        }
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }

    private static bool DefaultNetworkAvailable()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
