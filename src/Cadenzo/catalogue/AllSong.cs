namespace Cadenzo;

/// <summary>The song list file's root object.</summary>
public class AllSong
{
    public List<Song> ListSong = new();
}
