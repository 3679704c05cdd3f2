using Cadenzo;

/// <summary>The carousel's song source: the catalogue's full list or its favourites list.</summary>
public class ListBank : Component
{
    private static ListBank? _instance;

    public bool _isFavorite;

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
        return _isFavorite ? c.GetSongFavorite(index) : c.GetSong(index);
    }

    public int GetListLength()
    {
        var c = ConfigLoader.Instance;
        if (c == null)
        {
            return 0;
        }
        return _isFavorite ? c.GetTotalSongFavorite() : c.GetTotalSong();
    }

    /// <summary>Index of the song with that id in the list shown; 0 when it is not there.</summary>
    public int GetIndexByID(int id)
    {
        var c = ConfigLoader.Instance;
        if (c == null)
        {
            return 0;
        }
        return _isFavorite ? c.GetIndexFavoriteByID(id) : c.GetIndexByID(id);
    }

    public void SetFavoriteMode(bool favorite) => _isFavorite = favorite;
}
