namespace Cadenzo.Platform;

/// <summary>Shares a file with a subject and a text.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text);
}
