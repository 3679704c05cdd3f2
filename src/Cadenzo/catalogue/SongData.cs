namespace Cadenzo;

/// <summary>A catalogue record: normal and hard charts, prices and levels. The last four fields are run-time state.</summary>
public class SongData
{
    public string SongName = "";
    public string Artist = "";
    public string KeyEvent = "";
    public int ID;
    public SongTypeOpen TypeOpen;
    public bool IsVIP;
    public int PriceSong;
    public int PriceHard;
    public int LevelNormal;
    public int LevelHard;
    public string Mp3URL = "";
    public string JsonNormal = "";
    public string JsonHard = "";
    public string ShortMP3URL = "";

    /// <summary>File name of the poster picture.</summary>
    public string Poster = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public int HightScoreNormal;

    [System.Text.Json.Serialization.JsonIgnore]
    public int HightScoreHard;

    [System.Text.Json.Serialization.JsonIgnore]
    public bool HasBuyHardMode;

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsOpened;
}
