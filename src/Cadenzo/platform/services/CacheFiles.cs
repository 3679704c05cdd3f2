namespace Cadenzo.Platform;

/// <summary>
/// Temporary ".part-" files beside their cache file: a download is streamed into one and renamed into
/// place only when it is complete and checked, so a cut-short save never looks like a cached file.
/// </summary>
public static class CacheFiles
{
    public const string PartMarker = ".part-";

    /// <summary>
    /// A fresh temporary path for <paramref name="fileName"/> in <paramref name="directory"/>, which is
    /// created. It ends in the file's own extension, since decoders choose by it.
    /// </summary>
    public static string NewPartPath(string directory, string fileName)
    {
        Directory.CreateDirectory(directory);
        return Path.Combine(directory, fileName + PartMarker + Guid.NewGuid().ToString("N") + Path.GetExtension(fileName));
    }

    /// <summary>Renames a finished temporary file over its target.</summary>
    public static void Commit(string partPath, string target) => File.Move(partPath, target, overwrite: true);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>Deletes a file if it is there; failures are logged, never thrown.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not delete " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// Removes the temporary files a killed save left behind. Run at start, while this process holds
    /// the data folder's lock, so none of them belongs to a save still running.
    /// </summary>
    public static int RemoveStaleParts(IEnumerable<string> directories)
    {
        int removed = 0;
        foreach (string dir in directories)
        {
            if (!Directory.Exists(dir))
            {
                continue;
            }
            string[] parts;
            try
            {
                parts = Directory.GetFiles(dir, "*" + PartMarker + "*");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("could not list " + dir + ": " + e.Message);
                continue;
            }
            foreach (string part in parts)
            {
                TryDelete(part);
                removed += CacheFiles.Exists(part) ? 0 : 1;
            }
        }
        if (removed > 0)
        {
            Log.Info("removed " + removed + " unfinished download(s) left by an earlier run");
        }
        return removed;
    }
}
