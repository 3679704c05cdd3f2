namespace Cadenzo.Platform;

/// <summary>
/// "Sharing" on the desktop: the file is copied into a pictures folder under a name not yet taken.
/// A failed copy (missing file, full disk, no permission) is logged and thrown as an IOException,
/// so the caller never reports a share that did not happen.
/// </summary>
public sealed class FolderShareSheet : IShareSheet
{
    private readonly string _folder;

    public FolderShareSheet(string picturesFolder)
    {
        _folder = picturesFolder;
    }

    /// <summary>Where the last successful share was saved; null before the first one.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Successful shares, oldest first.</summary>
    public List<string> SavedPaths { get; } = new();

    public void Share(string filePath, string subject, string text)
    {
        if (!File.Exists(filePath))
        {
            Log.Warn("share: " + filePath + " does not exist; nothing saved");
            throw new FileNotFoundException("the picture to share does not exist", filePath);
        }
        string? dest = null;
        try
        {
            Directory.CreateDirectory(_folder);
            dest = UniqueName(Path.GetFileName(filePath));
            File.Copy(filePath, dest, overwrite: false);
            LastSavedPath = dest;
            SavedPaths.Add(dest);
            Log.Info("shared picture saved to " + dest + " (" + subject + ": " + text + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("share: could not save " + filePath + " to " + _folder + ": " + e.Message);
            // A half-written copy is worse than none.
            TryDelete(dest);
            throw new IOException("the picture could not be saved to " + _folder + ": " + e.Message, e);
        }
    }

    private string UniqueName(string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName);
        string ext = Path.GetExtension(fileName);
        string candidate = Path.Combine(_folder, fileName);
        for (int n = 1; File.Exists(candidate); n++)
        {
            candidate = Path.Combine(_folder, stem + "-" + n + ext);
        }
        return candidate;
    }

    private static void TryDelete(string? path)
    {
        if (path == null)
        {
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("share: could not remove partial copy " + path + ": " + e.Message);
        }
    }
}
