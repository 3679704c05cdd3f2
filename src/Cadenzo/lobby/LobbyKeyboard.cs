namespace Cadenzo;

/// <summary>
/// Desktop keys in the lobby: Left and Right move through the shown songs, Enter opens the chosen
/// one, Escape closes the topmost panel, C opens the carousel screen. Typing (or Ctrl+F, or "/")
/// searches the songs; while the search holds text, Escape clears it first.
/// </summary>
public class LobbyKeyboard : Component
{
    public LobbyCtrl? _lobby;
    public SongDetailPanel? _songDetail;
    public SettingCtrl? _setting;
    public ShopCtrl? _shop;
    public GameObject? _pnTutorial;
    public TutorialCtrl? _tutorialLesson;
    public GameObject? _pnDailyReward;
    public LobbySearch? _search;
    public LobbySortPanel? _sortPanel;

    private Song? _chosen;
    private long _carouselFrame = -1;

    /// <summary>The song chosen with the keys (or the last card focused), shown or not.</summary>
    public Song? ChosenSong => _chosen;

    /// <summary>The card of the chosen song while it has one.</summary>
    public SongItemCtrl? Chosen => _lobby?.CardOf(_chosen);

    protected internal override void Update()
    {
        // The carousel screen, when shown, reads the keys itself.
        if (UILobbyMgr.Instance is { IsShown: true })
        {
            _search?.Blur();
            _carouselFrame = Time.FrameCount;
            return;
        }
        // The key that closed the carousel screen was its own (whichever of the two read the keys first).
        if (Time.FrameCount - _carouselFrame <= 1)
        {
            return;
        }
        if (_search != null)
        {
            if (AnyPanelOpen())
            {
                // A panel's Enter and Space press its buttons again.
                _search.Blur();
            }
            else if (_search.HandleKeys())
            {
                return;
            }
        }
        if (Input.GetKeyDown(Key.C) && !AnyPanelOpen() && _search is not { IsActive: true })
        {
            UILobbyMgr.Instance?.Show();
            return;
        }
        var events = GameHost.Current?.Events;
        if (Input.GetKeyDown(Key.Escape))
        {
            // With no panel open, Escape first hands Left and Right back to the song row.
            if (!AnyPanelOpen() && events?.Focused != null)
            {
                events.SetFocus(null);
                return;
            }
            CloseTopmost();
            return;
        }
        if (AnyPanelOpen() || _lobby == null)
        {
            // Left and Right move the button focus inside a panel.
            if (ReferenceEquals(EventSystem.ArrowOwner, this))
            {
                EventSystem.ArrowOwner = null;
            }
            return;
        }
        EventSystem.ArrowOwner = this;
        if (events?.Focused is { } focused)
        {
            // A focused button has Enter; the arrows stay here only while the focus is on a song card.
            if (focused is not SongCardButton)
            {
                return;
            }
            _chosen = focused.GetComponent<SongItemCtrl>()?.MySong ?? _chosen;
        }
        if (Input.GetKeyDown(Key.Right))
        {
            Move(1);
        }
        else if (Input.GetKeyDown(Key.Left))
        {
            Move(-1);
        }
        else if (Input.GetKeyDown(Key.Enter) && events?.Focused == null && _chosen != null && _lobby.ShownSongs.Contains(_chosen))
        {
            _lobby.OnClickSelectSong(_chosen);
        }
    }

    private bool AnyPanelOpen() =>
        LoadingCtrl.Instance is { IsAnnouncementOpen: true }
        || (_songDetail != null && _songDetail.GameObject.ActiveSelf)
        || (_sortPanel != null && _sortPanel.IsShown)
        || (_setting != null && _setting.GameObject.ActiveSelf)
        || (_shop != null && _shop.GameObject.ActiveSelf)
        || IsTutorialOpen()
        || IsOpen(_pnDailyReward);

    // The tutorial panel stays active once its start screen is gone and its lesson hidden; only a shown part counts.
    private bool IsTutorialOpen()
    {
        if (!IsOpen(_pnTutorial))
        {
            return false;
        }
        foreach (var child in _pnTutorial!.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsOpen(GameObject? panel) => panel != null && !panel.IsDestroyed && panel.ActiveInHierarchy;

    /// <summary>Chooses the first song shown (after a search, Enter then opens it).</summary>
    public void ChooseFirstShown()
    {
        _chosen = null;
        Move(1);
    }

    /// <summary>Moves the choice to the next or previous shown song and scrolls it into view.</summary>
    public void Move(int step)
    {
        if (_lobby == null)
        {
            return;
        }
        var songs = _lobby.ShownSongs;
        int current = _chosen == null ? -1 : IndexOf(songs, _chosen);
        // Nothing chosen yet (or it was filtered out): start from the first shown song.
        int next = current < 0 ? 0 : current + step;
        if (next < 0 || next >= songs.Count)
        {
            return;
        }
        _chosen = songs[next];
        var card = _lobby.ScrollIntoView(next);
        if (card == null)
        {
            return;
        }
        // The choice is the one focus: the card's frame follows it, and a hover elsewhere moves it on.
        if (card.GameObject.GetComponent<Button>() is { } button && GameHost.Current?.Events is { } events)
        {
            events.SetFocus(button);
        }
        else
        {
            card.SetHighlighted(true);
        }
    }

    private static int IndexOf(IReadOnlyList<Song> songs, Song song)
    {
        for (int i = 0; i < songs.Count; i++)
        {
            if (ReferenceEquals(songs[i], song))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Closes the panel drawn on top: tutorial, daily reward, shop, settings, then the song detail.</summary>
    public void CloseTopmost()
    {
        // The loader's dialog sits over every panel; Escape closes it without running either button's action.
        if (LoadingCtrl.Instance is { IsAnnouncementOpen: true } loader)
        {
            loader.OnHidePopup();
            return;
        }
        if (IsTutorialOpen())
        {
            if (_tutorialLesson != null && _tutorialLesson.GameObject.ActiveInHierarchy)
            {
                _tutorialLesson.OnClickQuit();
            }
            else
            {
                _pnTutorial!.SetActive(false);
            }
            return;
        }
        if (IsOpen(_pnDailyReward))
        {
            if (_pnDailyReward!.GetComponent<DailyRewardMgr>() is { } daily)
            {
                daily.OnClickClose();
            }
            else
            {
                _pnDailyReward.SetActive(false);
            }
            return;
        }
        if (_shop != null && _shop.GameObject.ActiveSelf)
        {
            _shop.OnClickCloseSetting();
            return;
        }
        if (_setting != null && _setting.GameObject.ActiveSelf)
        {
            _setting.OnClickCloseSetting();
            return;
        }
        if (_sortPanel != null && _sortPanel.IsShown)
        {
            _sortPanel.Close();
            return;
        }
        if (_songDetail != null && _songDetail.IsShown)
        {
            _songDetail.OnClickClose();
        }
    }
}
