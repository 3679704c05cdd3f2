namespace Cadenzo;

/// <summary>One song's progress: the single-song update, and one element of the full upload.</summary>
public class UpdateSongForm
{
    /// <summary>The account's e-mail address in the single-song update; "" inside a full upload.</summary>
    public string email_id = "";
    public int song_id;
    public int highscore_normal;
    public int highscore_hard;
    public bool has_buy;

    /// <summary>The song's hard mode is unlocked.</summary>
    public bool is_open;
}
