namespace Cadenzo.Platform;

/// <summary>Where the game keeps its files.</summary>
public interface IAppPaths
{
    /// <summary>Persistent data directory, without a trailing separator.</summary>
    string PersistentDataPath { get; }

    /// <summary>Temporary cache directory, without a trailing separator.</summary>
    string TemporaryCachePath { get; }

    /// <summary>Folder of the packaged assets shipped with the executable (song list, catalogue, Audio/...).</summary>
    string AssetsPath { get; }
}
