namespace Cadenzo;

/// <summary>The MY SONGS category: imported songs join the row as they arrive and leave it when removed.</summary>
public partial class LobbyCtrl
{
    public const int MySongsCategory = 4;
    public const string MySongsEmptyText = "Drop an MP3 or OGG file on the window to add your own song here.";

    private void ListenForImports() => SongImports.SongAdded += OnSongImported;

    protected override void OnDestroy()
    {
        SongImports.SongAdded -= OnSongImported;
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void OnSongImported(Song song)
    {
        if (_songItem == null || _listSong.Exists(i => i.MyID() == song.ID))
        {
            return;
        }
        SongFacts.ForgetImported();
        SongFacts.NoteAdded(new[] { song });
        var item = GameObject.Instantiate(_songItem, _songItem.GameObject.Parent);
        item.GameObject.Name = "Song " + song.ID;
        item.SetData(song, OnClickSelectSong);
        _listSong.Add(item);
        bool shown = (_cacheCategory == 0 || _cacheCategory == MySongsCategory) && MatchesSearch(song) && PassesFilters(song);
        item.GameObject.SetActive(shown);
        if (_order != SongOrder.LIST || _reverse)
        {
            ApplyOrder();
        }
        if (shown)
        {
            ShowEmptyHint(_cacheCategory, false);
        }
        Layout();
    }

    /// <summary>Takes a removed song's item out of the row.</summary>
    public void RemoveSongItem(int id)
    {
        int i = _listSong.FindIndex(item => item.MyID() == id);
        if (i < 0)
        {
            return;
        }
        var go = _listSong[i].GameObject;
        _listSong.RemoveAt(i);
        GameObject.Destroy(go);
        if (_cacheCategory == MySongsCategory)
        {
            ShowEmptyHint(MySongsCategory, !_listSong.Exists(item => MySongLibrary.IsMine(item.MyID()) && MatchesSearch(item.MySong)));
        }
        Layout();
    }
}
