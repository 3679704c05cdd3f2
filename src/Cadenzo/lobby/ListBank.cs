using Cadenzo;

/// <summary>
/// The carousel's song source: the catalogue's full list or its favourites list, narrowed to the
/// songs that match the list lobby's search when one is typed.
/// </summary>
public class ListBank : Component
{
    private static ListBank? _instance;

    public bool _isFavorite;

    private string[] _searchWords = Array.Empty<string>();
    private List<SongData>? _matches;

    public static ListBank? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public bool IsFavorite => _isFavorite;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public SongData? GetListContent(int index)
    {
        var c = ConfigLoader.Instance;
        if (c == null || index < 0 || index >= GetListLength())
        {
            return null;
        }
        if (Matches() is { } m)
        {
            return m[index];
        }
        return _isFavorite ? c.GetSongFavorite(index) : c.GetSong(index);
    }

    public int GetListLength()
    {
        var c = ConfigLoader.Instance;
        if (c == null)
        {
            return 0;
        }
        if (Matches() is { } m)
        {
            return m.Count;
        }
        return CountFor(_isFavorite);
    }

    /// <summary>How many songs the all-songs or the favourites list holds, before any search.</summary>
    public static int CountFor(bool favorite)
    {
        var c = ConfigLoader.Instance;
        if (c == null)
        {
            return 0;
        }
        return favorite ? c.GetTotalSongFavorite() : c.GetTotalSong();
    }

    /// <summary>Index of the song with that id in the list shown; 0 when it is not there.</summary>
    public int GetIndexByID(int id)
    {
        var c = ConfigLoader.Instance;
        if (c == null)
        {
            return 0;
        }
        if (Matches() is { } m)
        {
            int i = m.FindIndex(s => s.ID == id);
            return i < 0 ? 0 : i;
        }
        return _isFavorite ? c.GetIndexFavoriteByID(id) : c.GetIndexByID(id);
    }

    public void SetFavoriteMode(bool favorite)
    {
        _isFavorite = favorite;
        _matches = null;
    }

    /// <summary>Narrows the lists to the songs whose title or artist holds every word of the search ("" for all).</summary>
    public void SetSearch(string query)
    {
        _searchWords = SongSearch.Words(query);
        _matches = null;
    }

    public bool IsSearching => _searchWords.Length > 0;

    // The matching songs of the list shown, in its order; made on first use after a change.
    private List<SongData>? Matches()
    {
        if (_searchWords.Length == 0)
        {
            return null;
        }
        if (_matches != null)
        {
            return _matches;
        }
        var c = ConfigLoader.Instance;
        var found = new List<SongData>();
        int n = CountFor(_isFavorite);
        for (int i = 0; c != null && i < n; i++)
        {
            var song = _isFavorite ? c.GetSongFavorite(i) : c.GetSong(i);
            if (song != null && SongSearch.Matches(_searchWords, song.SongName, song.Artist))
            {
                found.Add(song);
            }
        }
        _matches = found;
        return found;
    }
}
