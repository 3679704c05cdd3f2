namespace Cadenzo;

/// <summary>The row's order and filters, chosen on the SORT & FILTER panel and kept in the store across starts.</summary>
public partial class LobbyCtrl
{
    public const string FilteredOutText = "No song in this list passes the filters: SORT & FILTER changes them.";

    private SongOrder _order;
    private bool _reverse;
    private SongFilter _filters;
    private readonly Dictionary<int, SongFacts> _facts = new();

    public SongOrder SongOrder => _order;

    public bool Reverse => _reverse;

    public SongFilter Filters => _filters;

    /// <summary>Raised when the order or the filters changed (the panel and its button repaint).</summary>
    public event Action? SortChanged;

    private void LoadSortChoice()
    {
        var store = Services.Store;
        int order = store.GetInt(StringDefine.KEY_LOBBY_SORT, 0);
        _order = Enum.IsDefined(typeof(SongOrder), order) ? (SongOrder)order : SongOrder.LIST;
        _reverse = store.GetInt(StringDefine.KEY_LOBBY_SORT_REVERSE, 0) != 0;
        int all = 0;
        foreach (var f in SongSorting.Filters)
        {
            all |= (int)f;
        }
        _filters = (SongFilter)(store.GetInt(StringDefine.KEY_LOBBY_FILTERS, 0) & all);
        SortChanged?.Invoke();
    }

    /// <summary>Orders the row (and the keys' walk through it) and remembers the choice.</summary>
    public void SetOrder(SongOrder order, bool reverse)
    {
        _order = order;
        _reverse = reverse;
        var store = Services.Store;
        store.SetInt(StringDefine.KEY_LOBBY_SORT, (int)order);
        store.SetInt(StringDefine.KEY_LOBBY_SORT_REVERSE, reverse ? 1 : 0);
        store.Flush();
        _facts.Clear();
        ApplyOrder();
        SortChanged?.Invoke();
    }

    /// <summary>Shows only the songs that pass every filter set, and remembers them.</summary>
    public void SetFilters(SongFilter filters)
    {
        _filters = filters;
        Services.Store.SetInt(StringDefine.KEY_LOBBY_FILTERS, (int)filters);
        Services.Store.Flush();
        _facts.Clear();
        Refilter();
        SortChanged?.Invoke();
    }

    /// <summary>The songs in the order chosen (a copy; the song records keep theirs).</summary>
    private List<Song> Sorted(List<Song> songs)
    {
        var list = new List<Song>(songs);
        SongSorting.Sort(list, FactsOf, s => s.SongName, s => s.Artist, _order, _reverse);
        return list;
    }

    private void ApplyOrder()
    {
        // The song list's order is the base every other order starts from, so equals keep it.
        var records = DataReader.Instance?.ListSong();
        if (records != null)
        {
            var rank = new Dictionary<int, int>();
            for (int i = 0; i < records.Count; i++)
            {
                rank.TryAdd(records[i].ID, i);
            }
            _songs.Sort((a, b) => (rank.TryGetValue(a.ID, out int x) ? x : int.MaxValue).CompareTo(rank.TryGetValue(b.ID, out int y) ? y : int.MaxValue));
        }
        SongSorting.Sort(_songs, FactsOf, s => s.SongName, s => s.Artist, _order, _reverse);
        ShowSongs(SongsOf(_cacheCategory), reveal: false);
        Layout();
    }

    /// <summary>Shows again exactly the songs of the category that match the search and pass the filters.</summary>
    private void Refilter()
    {
        _filter?.Stop();
        _filter = null;
        var songs = SongsOf(_cacheCategory);
        ShowEmptyHint(_cacheCategory, songs.Count == 0);
        ShowSongs(songs, reveal: false);
        Layout();
    }

    public bool PassesFilters(Song? song) =>
        song != null && (_filters == SongFilter.NONE || SongSorting.Passes(_filters, FactsOf(song), Services.Store.GetInt(StringDefine.KEY_FAVORITE + song.ID.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0));

    private SongFacts FactsOf(Song? song)
    {
        if (song == null)
        {
            return new SongFacts();
        }
        if (!_facts.TryGetValue(song.ID, out var f))
        {
            f = SongFacts.Of(song);
            _facts[song.ID] = f;
        }
        return f;
    }
}
