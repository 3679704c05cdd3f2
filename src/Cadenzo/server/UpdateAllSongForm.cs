namespace Cadenzo;

/// <summary>Body of the full upload: every catalogue song, in catalogue order.</summary>
public class UpdateAllSongForm
{
    public string email = "";
    public List<UpdateSongForm> songs = new();
}
