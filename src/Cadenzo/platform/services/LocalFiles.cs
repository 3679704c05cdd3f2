namespace Cadenzo.Platform;

/// <summary>
/// The game's way to the local disk (cache, data folder, assets). Game code outside the services
/// uses these instead of System.IO.File and Directory, so every file access is in one known place.
/// </summary>
public static class LocalFiles
{
    public static bool Exists(string path) => File.Exists(path);

    public static bool FolderExists(string path) => Directory.Exists(path);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    /// <summary>Creates the folder and its parents when they are missing.</summary>
    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>A new or emptied file open for writing.</summary>
    public static Stream Create(string path) => File.Create(path);

    public static void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public static void Delete(string path) => File.Delete(path);
}
