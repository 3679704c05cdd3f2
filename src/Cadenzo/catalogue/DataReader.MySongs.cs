namespace Cadenzo;

/// <summary>The player's imported songs among the song records.</summary>
public partial class DataReader
{
    /// <summary>IDs of the imported songs, in the order they were added.</summary>
    public List<int> GetMySongs() => _allSongConfig.ListSong.Where(s => MySongLibrary.IsMine(s.ID)).Select(s => s.ID).OrderBy(id => id).ToList();

    private static void AppendMySongs(AllSong all)
    {
        foreach (var r in MySongLibrary.Load())
        {
            if (all.ListSong.Exists(s => s.ID == r.ID))
            {
                Log.Warn("imported song " + r.ID + " has the ID of a song of the song list; skipped");
                continue;
            }
            all.ListSong.Add(MySongLibrary.ToSong(r));
        }
    }

    public void AddMySong(Song song)
    {
        if (GetSongByID(song.ID) == null)
        {
            _allSongConfig.ListSong.Add(song);
        }
    }

    /// <summary>Deletes an imported song's files and forgets it; false when it is not one or its files could not all go.</summary>
    public bool RemoveMySong(int id)
    {
        if (!MySongLibrary.IsMine(id))
        {
            return false;
        }
        var record = MySongLibrary.Load().Find(r => r.ID == id);
        bool ok = record == null || MySongLibrary.Remove(record);
        _allSongConfig.ListSong.RemoveAll(s => s.ID == id);
        _songFavorites.Remove(id);
        if (_idSongSelect == id)
        {
            _idSongSelect = 0;
        }
        return ok;
    }
}
