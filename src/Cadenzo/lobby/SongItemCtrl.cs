using System.Globalization;

namespace Cadenzo;

/// <summary>One song of the lobby list: cover, name, and the price of a locked song or the rank of a played one.</summary>
public class SongItemCtrl : Component
{
    public RawImage? _imgThumnail;
    public GameObject? _markNew;
    public GameObject? _iconNote;
    public GameObject? _iconRuby;
    public Text? _txtRank;
    public Text? _txtPrice;
    public Text? _txtSongName;
    public Image? _imgLabelRank;

    /// <summary>Artist line under the name (optional).</summary>
    public Text? _txtArtist;

    /// <summary>Frame shown while the keyboard has this item chosen (optional).</summary>
    public GameObject? _highlight;

    private Song? _mySong;
    private Action<Song>? _actionSelect;
    private Coroutine? _coverLoad;
    private Song? _coverOf;
    private Texture2D? _placeholder;

    public Song? MySong => _mySong;

    /// <summary>The group holding the price and its currency icons.</summary>
    public GameObject? PriceGroup => _iconNote?.Parent ?? _iconRuby?.Parent ?? _txtPrice?.GameObject.Parent;

    /// <summary>The group holding the rank letter and its label.</summary>
    public GameObject? RankGroup => _txtRank?.GameObject.Parent;

    protected override void Start() => GameObject.GetComponent<UIButton>()?.OnClick.AddListener(OnClickSelectSong);

    public void SetData(Song song, Action<Song>? select) => SetData(song, select, true);

    /// <summary>Fills the card; without <paramref name="loadCover"/> the placeholder stays until <see cref="LoadCover"/>.</summary>
    public void SetData(Song song, Action<Song>? select, bool loadCover)
    {
        _mySong = song;
        _actionSelect = select;
        // A card shown again for the same song keeps the cover it has or is loading.
        if (_imgThumnail != null && !ReferenceEquals(_coverOf, song))
        {
            ReleaseCover();
            if (loadCover)
            {
                LoadCover();
            }
        }
        if (_txtSongName != null)
        {
            _txtSongName.Value = song.SongName;
        }
        if (_txtArtist != null)
        {
            _txtArtist.Value = song.Artist;
        }
        ShowNewMark();
        if (song.IsOpen)
        {
            PriceGroup?.SetActive(false);
            if (song.HighScore > 0)
            {
                RankGroup?.SetActive(true);
                GetRank(song.HighScore);
            }
            GameObject.GetComponent<SongCardFacts>()?.Show(song, this);
            return;
        }
        PriceGroup?.SetActive(true);
        RankGroup?.SetActive(false);
        _iconNote?.SetActive(song.TypeOpen == SongTypeOpen.NOTE);
        _iconRuby?.SetActive(song.TypeOpen == SongTypeOpen.GEM);
        if (_txtPrice != null)
        {
            _txtPrice.Value = song.Price.ToString(CultureInfo.InvariantCulture);
        }
        GameObject.GetComponent<SongCardFacts>()?.Show(song, this);
    }

    /// <summary>NEW marks only the songs the game server names as new; without a server, none.</summary>
    public static bool IsNamedNew(int id) => DataReader.Instance?.GetNewUpdate().Contains(id) == true;

    /// <summary>Shows or hides the mark by the server's list as it is now (it may arrive after the item was made).</summary>
    public void ShowNewMark() => _markNew?.SetActive(_mySong != null && IsNamedNew(_mySong.ID));

    /// <summary>True while the card's song has no cover loaded or loading.</summary>
    public bool CoverPending => _imgThumnail != null && _mySong != null && !ReferenceEquals(_coverOf, _mySong);

    /// <summary>Starts loading the song's cover, unless it is loaded or loading.</summary>
    public void LoadCover()
    {
        if (CoverPending)
        {
            _coverOf = _mySong;
            _coverLoad = StartCoroutine(LobbyFiles.IELoadCover(_imgThumnail!, _mySong!.Poster, true));
        }
    }

    /// <summary>The card goes back to its pool: its cover load stops and its cover is let go (the cover cache may keep it).</summary>
    public void Release()
    {
        ReleaseCover();
        SetHighlighted(false);
        _mySong = null;
        _actionSelect = null;
    }

    private void ReleaseCover()
    {
        _coverLoad?.Stop();
        _coverLoad = null;
        _coverOf = null;
        if (_imgThumnail != null)
        {
            _placeholder ??= _imgThumnail.Texture;
            _imgThumnail.Texture = _placeholder;
        }
    }

    /// <summary>Shows the song's state again (it was unlocked elsewhere).</summary>
    public void Refresh()
    {
        if (_mySong != null)
        {
            SetData(_mySong, _actionSelect);
        }
    }

    public void OnClickSelectSong()
    {
        if (_mySong != null)
        {
            _actionSelect?.Invoke(_mySong);
        }
    }

    /// <summary>Sets the rank letter and its label colour for a score.</summary>
    public void GetRank(int score)
    {
        int band = RankBand(score);
        if (_txtRank != null)
        {
            _txtRank.Value = RankLetters[band];
        }
        if (_imgLabelRank != null)
        {
            _imgLabelRank.Color = Theme.RankColors[band];
        }
    }

    public int MyID() => _mySong?.ID ?? -1;

    public void SetHighlighted(bool on) => _highlight?.SetActive(on);

    public static readonly string[] RankLetters = { "S", "A", "B", "C", "D" };

    /// <summary>The rank band of a score: 0 (S) above 900000, then every 100000 down to 4 (D) at 600000 and below.</summary>
    public static int RankBand(int score) => ScoreKeeper.RankOf(score);
}
