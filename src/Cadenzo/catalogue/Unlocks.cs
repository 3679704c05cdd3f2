using Observer;

namespace Cadenzo;

/// <summary>
/// Song and hard-mode unlocks, shared by both catalogue keepers: an unlock written here is marked on
/// the records of both at once and announced with <see cref="EventID.SongUnlocked"/>, so a song bought
/// on one song screen is open on the other and never charged twice. Writes wait for the caller's flush.
/// </summary>
public static class Unlocks
{
    public static bool IsSongBought(int id) => Services.Store.GetInt(StringDefine.KEY_HAS_BUY + id) != 0;

    public static bool IsHardModeBought(int id) => Services.Store.GetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + id) != 0;

    /// <summary>
    /// Whether the player owns a catalogue song's hard mode: marked on the record, free, or bought (the
    /// stored unlock counts before the record is marked, which happens only once the song is open).
    /// </summary>
    public static bool OwnsHardMode(SongData s) => s.HasBuyHardMode || s.PriceHard <= 0 || IsHardModeBought(s.ID);

    public static void WriteSong(int id)
    {
        Services.Store.SetInt(StringDefine.KEY_HAS_BUY + id, 1);
        DataReader.Instance?.MarkOpen(id);
        ConfigLoader.Instance?.MarkOpened(id);
        Announce(id);
    }

    public static void WriteHardMode(int id)
    {
        Services.Store.SetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + id, 1);
        ConfigLoader.Instance?.MarkHardMode(id);
        Announce(id);
    }

    private static void Announce(int id)
    {
        if (EventDispatcher.HasInstance())
        {
            EventDispatcher.Instance.PostEvent(EventID.SongUnlocked, id);
        }
    }
}
