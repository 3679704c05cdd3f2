namespace Cadenzo;

/// <summary>
/// What hard mode is for a song of the list: whether it has a hard chart, whether the player owns it
/// (bought, or free with the song) and its price in notes. A catalogue song has both charts in the
/// catalogue; an imported song has its hard chart beside the normal one and owns it.
/// </summary>
public readonly record struct SongHardMode(bool HasChart, bool Owned, int Price)
{
    public static SongHardMode Of(Song song)
    {
        if (MySongLibrary.IsMine(song.ID))
        {
            return new SongHardMode(MySongLibrary.HasHardChart(song.ID), true, 0);
        }
        var record = ConfigLoader.Instance?.GetSongById(song.ID);
        if (record == null || string.IsNullOrEmpty(record.JsonHard))
        {
            return new SongHardMode(false, false, 0);
        }
        return new SongHardMode(true, Unlocks.OwnsHardMode(record), Math.Max(0, record.PriceHard));
    }

    /// <summary>The song may be played on its hard chart now.</summary>
    public bool Playable(Song song) => HasChart && Owned && song.IsOpen;
}
