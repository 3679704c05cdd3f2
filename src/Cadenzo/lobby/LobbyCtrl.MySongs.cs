namespace Cadenzo;

/// <summary>The MY SONGS category: imported songs join the row as they arrive and leave it when removed.</summary>
public partial class LobbyCtrl
{
    /// <summary>
    /// Equals the index of the category's button, since OnClickCategory receives that index.
    /// </summary>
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
        if (_songItem == null || _songs.Exists(s => s.ID == song.ID))
        {
            return;
        }
        SongFacts.ForgetImported();
        SongFacts.NoteAdded(new[] { song });
        _songs.Add(song);
        bool shown = (_cacheCategory == 0 || _cacheCategory == MySongsCategory) && MatchesSearch(song) && PassesFilters(song);
        if (_order != SongOrder.LIST || _reverse)
        {
            ApplyOrder();
        }
        else if (shown)
        {
            // The new song joins the end of the row; the view stays where it is.
            _shown.Add(song);
            _rowChanged = true;
        }
        if (shown)
        {
            ShowEmptyHint(_cacheCategory, false);
        }
        Layout();
    }

    /// <summary>Takes a removed song out of the row.</summary>
    public void RemoveSongItem(int id)
    {
        int i = _songs.FindIndex(s => s.ID == id);
        if (i < 0)
        {
            return;
        }
        _songs.RemoveAt(i);
        int at = _shown.FindIndex(s => s.ID == id);
        if (at >= 0)
        {
            // The cards after it move up one place: they are bound again where they now stand.
            UnbindAll();
            _shown.RemoveAt(at);
        }
        if (_cacheCategory == MySongsCategory)
        {
            ShowEmptyHint(MySongsCategory, !_shown.Exists(s => MySongLibrary.IsMine(s.ID)));
        }
        Layout();
    }
}
