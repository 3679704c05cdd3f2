namespace Cadenzo.Platform;

/// <summary>The game's access to files and folders; writes go through a temporary file so a failed one leaves the old file whole.</summary>
public interface IFileAccess
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    long FileLength(string path);

    byte[] ReadAllBytes(string path);

    string ReadAllText(string path);

    /// <summary>Writes beside the target and moves the finished file over it; creates the folder.</summary>
    void WriteAllBytes(string path, byte[] bytes);

    void CreateDirectory(string path);

    /// <summary>Moves a folder to a new name that must not exist yet.</summary>
    void MoveDirectory(string from, string to);

    /// <summary>Deletes a folder and everything in it; a missing folder is no error.</summary>
    void DeleteDirectory(string path);

    /// <summary>A missing file is no error.</summary>
    void DeleteFile(string path);

    /// <summary>Moves a file to a new name, replacing a file already there.</summary>
    void MoveFile(string from, string to);

    /// <summary>Full paths of the folders directly inside <paramref name="path"/>; none when it does not exist.</summary>
    IReadOnlyList<string> Directories(string path);

    /// <summary>Full paths of the files directly inside <paramref name="path"/> matching the pattern (* and ?); none when it does not exist.</summary>
    IReadOnlyList<string> Files(string path, string pattern);
}
