using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-device");
    private readonly List<string> _log = new();

    public DeviceServicesTests()
    {
        Log.ToConsole = false;
        Log.Sink = _log.Add;
    }

    public void Dispose()
    {
        // Log is static, so a sink left in place would go on collecting messages from later tests.
        Log.Sink = null;
        Log.ToConsole = true;
        _dir.Dispose();
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndKeptInTheDataDirectory()
    {
        string data = _dir.File("data");
        string id = new DesktopDevice(data).UniqueDeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second device on the same folder gives the same id, so the id comes from the file and
        // not from the object.
        Assert.Equal(id, new DesktopDevice(data).UniqueDeviceId);
        Assert.Equal(id, File.ReadAllText(Path.Combine(data, DesktopDevice.DeviceIdFileName)));

        // Text that is not an id is replaced by a fresh one, neither handed out nor treated as an
        // error.
        File.WriteAllText(Path.Combine(data, DesktopDevice.DeviceIdFileName), "garbage");
        string replaced = new DesktopDevice(data).UniqueDeviceId;
        Assert.NotEqual(id, replaced);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
    }

    [Fact]
    public void DeviceReportsVersionQuitAndScreenSize()
    {
        bool network = false;
        // The delegate is asked on each read, which is why changing the local variable later
        // changes the answer.
        var device = new DesktopDevice(_dir.File("data"), () => network);
        Assert.Matches(@"^\d+\.\d+\.\d+", device.Version);
        Assert.DoesNotContain("+", device.Version, StringComparison.Ordinal);
        Assert.False(device.IsNetworkReachable);
        network = true;
        Assert.True(device.IsNetworkReachable);
        Assert.False(device.QuitRequested);
        // Quit only raises a flag here; the process goes on.
        device.Quit();
        Assert.True(device.QuitRequested);
        device.SetScreenSize(1920, 1080);
        Assert.Equal((1920, 1080), (device.ScreenWidth, device.ScreenHeight));
    }

    [Fact]
    public void ShareSheetSavesACopyUnderAFreeName()
    {
        string picture = _dir.File("shot.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        string folder = _dir.File("pictures");
        var sheet = new FolderShareSheet(folder);

        sheet.Share(picture, "My score", "I scored 998,000!");
        // shot.png is taken by the first share, so the second copy becomes shot-1.png and nothing
        // is overwritten.
        sheet.Share(picture, "My score", "again");

        Assert.Equal(new[] { Path.Combine(folder, "shot.png"), Path.Combine(folder, "shot-1.png") }, sheet.SavedPaths);
        Assert.Equal(Path.Combine(folder, "shot-1.png"), sheet.LastSavedPath);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(sheet.LastSavedPath!));
        Assert.Contains(_log, l => l.Contains("saved to " + sheet.LastSavedPath, StringComparison.Ordinal));
    }

    [Fact]
    public void ShareSheetLogsAndReportsAFailedCopy()
    {
        // A plain file holds the folder's name, so the folder cannot be created and the copy has
        // to fail.
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        string picture = _dir.File("shot.png");
        File.WriteAllBytes(picture, [1]);

        var sheet = new FolderShareSheet(blocker);
        // The caller must learn of the failure, or it would tell the player the picture was saved.
        Assert.ThrowsAny<IOException>(() => sheet.Share(picture, "s", "t"));
        // FileNotFoundException derives from IOException, and ThrowsAny accepts derived types.
        Assert.ThrowsAny<IOException>(() => sheet.Share(_dir.File("missing.png"), "s", "t"));

        Assert.Null(sheet.LastSavedPath);
        Assert.Contains(_log, l => l.StartsWith("error: share", StringComparison.Ordinal));
        // The missing picture is logged as a warning that names the file, at a different level
        // from the error line above.
        Assert.Contains(_log, l => l.StartsWith("warn: share", StringComparison.Ordinal) && l.Contains("missing.png", StringComparison.Ordinal));
    }

    [Fact]
    public void AnalyticsAppendsOneLinePerEventAndKeepsThemInMemory()
    {
        string file = _dir.File("data", EventLogAnalytics.DefaultFileName);
        var when = new DateTime(2026, 12, 23, 10, 0, 0);
        var analytics = new EventLogAnalytics(file, () => when);
        // The line break in the value must be escaped in the JSON, or the one-line-per-event rule
        // breaks and the count of two below fails.
        analytics.LogEvent("unlock_song", new Dictionary<string, string> { ["day"] = "3", ["name"] = "Line\nbreak \"quoted\"" });
        analytics.LogEvent("open_lobby");

        // The file is read without closing or flushing the log, so each event must be written by
        // the time LogEvent returns.
        string[] lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        var first = System.Text.Json.JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("unlock_song", first.GetProperty("name").GetString());
        Assert.Equal("Line\nbreak \"quoted\"", first.GetProperty("parameters").GetProperty("name").GetString());
        Assert.Equal("2026-12-23T10:00:00", first.GetProperty("time").GetString());
        Assert.Equal(new[] { "unlock_song", "open_lobby" }, analytics.Events.Select(e => e.Name));
        Assert.Equal("3", analytics.Events[0].Parameters["day"]);
    }

    [Fact]
    public void AnalyticsKeepsEventsInMemoryWhenTheFileCannotBeWritten()
    {
        string blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        // The parent of events.log is a file, so writing fails for both events.
        var analytics = new EventLogAnalytics(Path.Combine(blocker, "events.log"));
        analytics.LogEvent("a");
        analytics.LogEvent("b");
        Assert.Equal(2, analytics.Events.Count);
        // Two writes fail but one message is logged, so a log that cannot be written does not
        // flood the output.
        Assert.Single(_log, l => l.Contains("analytics log", StringComparison.Ordinal));
    }
}
