/*
 * Gives the desktop program bad exit times, unusable data folders and folders already in use, and
 * checks the exit code and message of each refusal: 2 for an option, 3 for the folder, 4 for a
 * second copy. The lock tests take DataFolderLock in the test process and then start the program
 * against the same folder, so they cover both a rival in the same process and one in another. The
 * last test calls CacheFiles directly and starts nothing.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Desktop;

/// <summary>The executable refuses what it cannot work with, with a sentence and an exit code, before any window opens.</summary>
public sealed class StartupFailureTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-startup");
    private readonly ITestOutputHelper _output;

    public StartupFailureTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e400")]
    [InlineData("-1")]
    public void An_exit_time_that_is_not_a_finite_number_is_refused(string value)
    {
        // Parsing alone cannot settle these cases. .NET reads NaN and Infinity as valid
        // floating-point values, and 1e400 lies beyond the largest double, about 1.8e308. -1 is
        // finite and is refused for its sign.
        var (code, _, stderr) = DesktopRun.Run(false, "--exit-after", value);
        Assert.Equal(2, code);
        Assert.Contains("--exit-after wants a number of seconds", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_named_and_refused()
    {
        string file = _dir.File("not-a-folder");
        File.WriteAllText(file, "in the way");
        var (code, _, stderr) = DesktopRun.Run(false, "--data-dir", file, "--exit-after", "0");
        Assert.Equal(3, code);
        Assert.Contains("data folder " + file, stderr, StringComparison.Ordinal);
        // The .NET runtime prints these words when an exception escapes, so their absence shows
        // that the refusal was handled.
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_read_only_data_folder_is_named_and_refused()
    {
        string source = _dir.File("rw");
        // Both subfolders exist before the mount, so the program is not stopped by having to
        // create them; what fails is writing inside them.
        Directory.CreateDirectory(Path.Combine(source, "data"));
        Directory.CreateDirectory(Path.Combine(source, "cache"));
        using var mount = ScratchMount.TryReadOnlyBind(source, _dir.File("ro"), out string why);
        // Where the read-only mount cannot be made, the reason goes to the test output and the
        // test ends as passed, without starting the program.
        if (mount == null)
        {
            _output.WriteLine(why);
            return;
        }
        var (code, _, stderr) = DesktopRun.Run(false, "--data-dir", mount.Path, "--exit-after", "0");
        Assert.Equal(3, code);
        Assert.Contains("cannot be written", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_is_told_plainly()
    {
        string data = _dir.File("profile", "data");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(_dir.File("profile", "cache"));
        // The test process plays the running copy; the lock lasts until this block ends, so the
        // program must be started inside it.
        using (var held = DataFolderLock.TryAcquire(data, out _))
        {
            Assert.NotNull(held);
            // The lock also keeps out a second attempt from the process that holds it.
            Assert.Null(DataFolderLock.TryAcquire(data, out string inProcess));
            Assert.Contains("already running", inProcess, StringComparison.Ordinal);

            var (code, _, stderr) = DesktopRun.Run(false, "--data-dir", _dir.File("profile"), "--exit-after", "0");
            Assert.Equal(4, code);
            Assert.Contains("already running with the data folder " + data, stderr, StringComparison.Ordinal);
        }
        // Once the holder is disposed the folder must be free again, even though the refused
        // program tried for it in between.
        using var again = DataFolderLock.TryAcquire(data, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void Deleting_the_lock_file_of_a_running_copy_does_not_let_a_second_one_in()
    {
        string data = _dir.File("deleted", "data");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(_dir.File("deleted", "cache"));
        using (var held = DataFolderLock.TryAcquire(data, out _))
        {
            Assert.NotNull(held);
            // With the file gone, a newcomer could create a new one at the same path and lock that
            // without meeting the holder. The refusals below therefore need more than a lock on
            // whatever file has that name now.
            File.Delete(held.FilePath);
            Assert.Null(DataFolderLock.TryAcquire(data, out string inProcess));
            Assert.Contains("already running", inProcess, StringComparison.Ordinal);

            var (code, _, stderr) = DesktopRun.Run(false, "--data-dir", _dir.File("deleted"), "--exit-after", "0");
            Assert.Equal(4, code);
            Assert.Contains("already running with the data folder " + data, stderr, StringComparison.Ordinal);
        }
        using var again = DataFolderLock.TryAcquire(data, out string error);
        // The error text serves as the failure message, so a lock that stays taken explains
        // itself.
        Assert.True(again != null, error);
    }

    [Fact]
    public void Unfinished_downloads_of_a_killed_run_are_removed_and_cached_files_kept()
    {
        string audio = _dir.File("Data", "Data", "Audio");
        Directory.CreateDirectory(audio);
        File.WriteAllBytes(Path.Combine(audio, "song.mp3"), [1, 2, 3]);
        string part = CacheFiles.NewPartPath(audio, "song2.mp3");
        File.WriteAllBytes(part, [4]);
        // This name is built by hand around the marker, as a part file left by another run would
        // be; removal has to go by the marker and not by names handed out in this process.
        File.WriteAllBytes(Path.Combine(audio, "other.mp3" + CacheFiles.PartMarker + "abc"), [5]);

        // The result counts the files removed, one for each part file. The second folder does not
        // exist and must be passed over without an exception.
        Assert.Equal(2, CacheFiles.RemoveStaleParts([audio, _dir.File("missing")]));
        Assert.Equal(["song.mp3"], Directory.GetFiles(audio).Select(Path.GetFileName));
    }
}
