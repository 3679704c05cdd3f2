namespace Cadenzo.Platform;

/// <summary>Audio clips read from the packaged assets folder (hit sounds for previews).</summary>
public static class AssetAudio
{
    /// <summary>The clip at a path relative to the assets folder, or null (logged) when it is missing or not audio.</summary>
    public static AudioClip? Load(string relativePath)
    {
        string path = Path.Combine(Services.Paths.AssetsPath, relativePath);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warn("asset sound " + path + " not found");
                return null;
            }
            var clip = Services.Audio.DecodeClip(File.ReadAllBytes(path), relativePath);
            if (clip == null)
            {
                Log.Warn("asset sound " + path + " is not audio");
            }
            return clip;
        }
        catch (IOException e)
        {
            Log.Warn("asset sound " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
