namespace Cadenzo.Platform;

/// <summary>Reads a packaged text asset; a missing or unreadable file is a message, not an exception.</summary>
public static class AssetText
{
    public static bool TryRead(string path, out string text, out string error)
    {
        try
        {
            text = File.ReadAllText(path);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = "";
            error = e.Message;
            return false;
        }
    }
}
