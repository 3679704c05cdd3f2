namespace Cadenzo.Platform;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in it, held for the whole run and
/// released by the system when the process ends, also when it is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>The lock, or null with <paramref name="error"/> saying why (another instance holds it, say).</summary>
    public static DataFolderLock? TryAcquire(string folder, out string error)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = "";
            return new DataFolderLock(file, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            error = "another copy of the game is already running with the data folder " + folder + "; close it first";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot lock the data folder " + folder + ": " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Creates the folders the game writes and checks that a file can be written in each; "" when they
    /// are usable, else a sentence for the player naming the folder and the cause.
    /// </summary>
    public static string PrepareFolders(params string[] folders)
    {
        foreach (string folder in folders)
        {
            try
            {
                if (File.Exists(folder))
                {
                    return "the data folder " + folder + " is a file, not a folder";
                }
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return "the data folder " + folder + " cannot be created: " + e.Message;
            }
            string probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
            try
            {
                File.WriteAllBytes(probe, [1]);
                File.Delete(probe);
            }
            catch (IOException e) when (IsDiskFull(e))
            {
                // A full disk is not the folder's fault: the save reports it to the player itself.
                Log.Warn("the data folder " + folder + " is on a full disk: " + e.Message);
                try
                {
                    File.Delete(probe);
                }
                catch (IOException)
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "the data folder " + folder + " cannot be written: " + e.Message;
            }
        }
        return "";
    }

    /// <summary>ENOSPC (28) on Unix, ERROR_DISK_FULL (112) or ERROR_HANDLE_DISK_FULL (39) on Windows.</summary>
    internal static bool IsDiskFull(IOException e) => e.HResult is 28 || (e.HResult & 0xFFFF) is 112 or 39;

    public void Dispose() => _file.Dispose();
}
