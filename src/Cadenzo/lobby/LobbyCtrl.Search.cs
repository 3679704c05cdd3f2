namespace Cadenzo;

/// <summary>The search over the row: of the current category, only songs whose title or artist holds the typed words show.</summary>
public partial class LobbyCtrl
{
    public const string NoMatchText = "No song here matches \u201c{0}\u201d. Escape clears the search.";

    private static LobbyCtrl? _instance;
    private string _searchQuery = "";
    private string[] _searchWords = Array.Empty<string>();

    /// <summary>The song list of the lobby now loaded, if any (the carousel screen reads its search).</summary>
    public static LobbyCtrl? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public string SearchQuery => _searchQuery;

    /// <summary>Filters the shown category by a search at once (no one-a-frame reveal while typing).</summary>
    public void SetSearch(string query)
    {
        query ??= "";
        if (query == _searchQuery)
        {
            return;
        }
        _searchQuery = query;
        _searchWords = SongSearch.Words(query);
        Refilter();
        if (query.Length > 0)
        {
            Log.Info("lobby search \"" + query + "\": " + _shown.Count + " of " + _songs.Count + " songs shown");
        }
    }

    // Each song's folded title and artist, made once rather than at every keystroke (a new name folds again).
    private readonly Dictionary<Song, (string Title, string Artist, string FoldedTitle, string FoldedArtist)> _folded = new(ReferenceEqualityComparer.Instance);

    public bool MatchesSearch(Song? song)
    {
        if (song == null)
        {
            return false;
        }
        if (_searchWords.Length == 0)
        {
            return true;
        }
        if (!_folded.TryGetValue(song, out var f) || !ReferenceEquals(f.Title, song.SongName) || !ReferenceEquals(f.Artist, song.Artist))
        {
            f = (song.SongName, song.Artist, SongSearch.Fold(song.SongName), SongSearch.Fold(song.Artist));
            _folded[song] = f;
        }
        return SongSearch.MatchesFolded(_searchWords, f.FoldedTitle, f.FoldedArtist);
    }

    private bool IsShown(Song song, int category, HashSet<int>? wanted) =>
        (category == 0 || (wanted != null && wanted.Contains(song.ID))) && MatchesSearch(song) && PassesFilters(song);

    /// <summary>The ids a category holds; null for all songs (0) and for unknown numbers.</summary>
    private static HashSet<int>? CategoryIds(int n)
    {
        List<int>? ids = n switch
        {
            1 => DataReader.Instance?.GetTopWeek(),
            2 => DataReader.Instance?.GetNewUpdate(),
            3 => DataReader.Instance?.GetFavorite(),
            MySongsCategory => DataReader.Instance?.GetMySongs(),
            _ => null,
        };
        return ids == null ? null : new HashSet<int>(ids);
    }
}
