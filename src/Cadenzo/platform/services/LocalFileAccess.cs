/*
 * Passes each call to System.IO, adding a write that goes through a temporary file and checks that
 * make missing files and folders harmless to deletes and listings.
 */
namespace Cadenzo.Platform;

/// <summary>Files on the local disk.</summary>
public class LocalFileAccess : IFileAccess
{
    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public long FileLength(string path) => new FileInfo(path).Length;

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public string ReadAllText(string path) => File.ReadAllText(path);

    public void WriteAllBytes(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(path);
        // A bare name such as "save.dat" gives an empty folder and a root path gives null;
        // CreateDirectory would throw on either.
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // "a/save.dat" is written as "a/save.dat.tmp": in the same folder, the move needs no copy
        // across volumes.
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
        }
        catch
        {
            // Reached when the write or the move fails; the exception still goes to the caller.
            TryDelete(tmp);
            throw;
        }
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public virtual void MoveFile(string from, string to) => File.Move(from, to, true);

    public virtual void MoveDirectory(string from, string to) => Directory.Move(from, to);

    public void DeleteDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
    }

    public void DeleteFile(string path)
    {
        // File.Delete ignores a missing file but throws when its folder is missing; this check
        // covers both.
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public IReadOnlyList<string> Directories(string path) =>
        Directory.Exists(path) ? Directory.GetDirectories(path) : Array.Empty<string>();

    public IReadOnlyList<string> Files(string path, string pattern) =>
        Directory.Exists(path) ? Directory.GetFiles(path, pattern) : Array.Empty<string>();

    /// <summary>
    /// Logs IO and access errors instead of throwing, so they can't replace the exception
    /// WriteAllBytes is about to rethrow.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not remove " + path + ": " + e.Message);
        }
    }
}
