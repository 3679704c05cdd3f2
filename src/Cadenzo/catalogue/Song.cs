namespace Cadenzo;

/// <summary>A song of the song list file, with its run-time best score and open state.</summary>
public class Song
{
    public int ID;
    public string SongName = "";
    public string Artist = "";
    public string Duration = "";
    public SongTypeOpen TypeOpen;
    public int Price;
    public DataLink Mp3Song = new();
    public DataLink JsonSong = new();
    public DataLink Mp3Short = new();
    public DataLink Poster = new();
    public int HighScore;
    public bool IsOpen;
}
