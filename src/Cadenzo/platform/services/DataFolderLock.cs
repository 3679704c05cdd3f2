using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cadenzo.Platform;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in it, held for the whole run and
/// released by the system when the process ends, also when it is killed. On Unix a file's lock
/// goes with the file: once the file is deleted the next copy would lock a new one, so the folder
/// itself is locked as well (a folder cannot be deleted while it holds the save). On Windows the
/// open file cannot be deleted.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;
    private readonly SafeFileHandle? _folder;

    private DataFolderLock(FileStream file, SafeFileHandle? folder, string path)
    {
        _file = file;
        _folder = folder;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>The lock, or null with <paramref name="error"/> saying why (another instance holds it, say).</summary>
    public static DataFolderLock? TryAcquire(string folder, out string error)
    {
        string path = Path.Combine(folder, FileName);
        string held = "another copy of the game is already running with the data folder " + folder + "; close it first";
        SafeFileHandle? folderHandle = null;
        if (!OperatingSystem.IsWindows())
        {
            folderHandle = LockFolder(folder, out bool busy, out string why);
            if (folderHandle == null)
            {
                error = busy ? held : "cannot lock the data folder " + folder + ": " + why;
                return null;
            }
        }
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = "";
            return new DataFolderLock(file, folderHandle, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            folderHandle?.Dispose();
            error = held;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderHandle?.Dispose();
            error = "cannot lock the data folder " + folder + ": " + e.Message;
            return null;
        }
    }

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    /// <summary>The folder opened and locked (flock) exclusively, or null: <paramref name="busy"/> when another process holds it.</summary>
    private static SafeFileHandle? LockFolder(string folder, out bool busy, out string why)
    {
        busy = false;
        why = "";
        int fd = OpenFolder(folder, 0);
        if (fd < 0)
        {
            why = "cannot open it (error " + Marshal.GetLastPInvokeError() + ")";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            // EWOULDBLOCK: 11 on Linux, 35 on macOS.
            busy = errno is 11 or 35;
            why = "cannot lock it (error " + errno + ")";
            return null;
        }
        return handle;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFolder(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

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

    public void Dispose()
    {
        _file.Dispose();
        _folder?.Dispose();
    }
}
