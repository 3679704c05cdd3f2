namespace Cadenzo;

/// <summary>What the game keeps about an imported song, stored as song.json in its folder.</summary>
public sealed class MySongRecord
{
    public int ID;
    public string SongName = "";
    public string Artist = "";

    /// <summary>SHA-256 of the imported file, hexadecimal: the same file is never imported twice.</summary>
    public string Hash = "";

    /// <summary>"audio.mp3" or "audio.ogg".</summary>
    public string AudioFile = "";
    public double DurationMs;
    public double Bpm;
    public int LevelNormal;
    public int LevelHard;
}
