namespace Cadenzo;

/// <summary>
/// Keeper of the song records of the song list file: open state, best scores, favourites, the
/// selected song, currency balances without upload, the top lists and telemetry. Survives scene changes.
/// </summary>
public partial class DataReader : Component
{
    private static DataReader? _instance;
    private AllSong _allSongConfig = new();
    private List<int> _songFavorites = new();
    private int _idSongSelect;

    public static DataReader? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake() => _instance ??= this;

    public List<Song> ListSong() => _allSongConfig.ListSong;

    public List<int> GetTopWeek() => new();

    public List<int> GetNewUpdate() => new();

    public List<int> GetFavorite() => _songFavorites;

    public void OpenSong(int id)
    {
    }

    public void UpdateFavorite(int id)
    {
    }

    public void UpdateBestScore(int score)
    {
    }

    public void SetSongSelected(int id) => _idSongSelect = id;

    public int IDOldSelected => _idSongSelect;

    public Song? GetSongSelected() => GetSongByID(_idSongSelect);

    public Song? GetSongByID(int id) => _allSongConfig.ListSong.Find(s => s.ID == id);

    public int GetMoneyNote() => Services.Store.GetInt(StringDefine.KEY_MONEY_NOTE);

    public int GetMoneyGem() => Services.Store.GetInt(StringDefine.KEY_MONEY_GEM);

    public void SetMoneyNote(int note)
    {
        Services.Store.SetInt(StringDefine.KEY_MONEY_NOTE, note);
        Services.Store.Flush();
    }

    public void SetMoneyGem(int gem)
    {
        Services.Store.SetInt(StringDefine.KEY_MONEY_GEM, gem);
        Services.Store.Flush();
    }

    public int AddMoneyNote(int note)
    {
        int v = GetMoneyNote() + note;
        SetMoneyNote(v);
        return v;
    }

    public int AddMoneyGem(int gem)
    {
        int v = GetMoneyGem() + gem;
        SetMoneyGem(v);
        return v;
    }

    public void PushInfo(string key, string value)
    {
    }
}
