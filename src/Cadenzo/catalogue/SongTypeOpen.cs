namespace Cadenzo;

/// <summary>How a song is unlocked.</summary>
public enum SongTypeOpen
{
    FREE = 0,
    NOTE = 1,
    GEM = 2,
}
