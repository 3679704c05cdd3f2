using System.Text;

namespace Cadenzo;

/// <summary>
/// Writes downloaded song files into the cache. Each save goes to a temporary name in the same
/// directory and is renamed into place, so a save cut short leaves no file that looks complete.
/// </summary>
public static class CompressMP3
{
    public static void SaveMP3(string filename, byte[] data) => Save(StringDefine.LOCAL_MP3_PATH, filename, data);

    public static void SaveAudio(string filename, byte[] data) => Save(StringDefine.LOCAL_SHORT_MP3_PATH, filename, data);

    public static void SaveImage(string fileName, byte[] data) => Save(StringDefine.LOCAL_THUMNAIL_PATH, fileName, data);

    public static bool SaveJson(string fileName, string content)
    {
        Save(StringDefine.LOCAL_JSON_PATH, fileName, new UTF8Encoding(false).GetBytes(content));
        return true;
    }

    /// <summary>Writes the whole file, replacing one of that name. Names that would leave the directory are refused.</summary>
    public static void Save(string directory, string fileName, byte[] data)
    {
        if (!StringDefine.IsSafeFileName(fileName))
        {
            throw new ArgumentException("cache file name \"" + fileName + "\" is not a plain file name", nameof(fileName));
        }
        Services.Files.CreateDirectory(directory);
        string target = Path.Combine(directory, fileName);
        string temp = target + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(true);
            }
            Services.Files.MoveFile(temp, target);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            Services.Files.DeleteFile(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
