/*
 * Offers one song at a time: ShowPopupBuySong stores the song and sets up texts, prices and
 * buttons, and the click handlers then act on that stored song. Buying the song goes through
 * Wallet.TryBuy, buying hard mode through ConfigLoader.TryBuyHardMode; a refusal from either shows
 * a notice and opens the shop. A success tells the lobby screen, updates the buttons and logs an
 * event. The advert route only marks the song as picked and plays it. Update does nothing but
 * scroll a long name.
 */
using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The unlock dialog of the carousel screen: unlock a song with the currency it names, unlock its hard
/// mode with notes, or play it once after a rewarded advert. Money and unlocks belong to the catalogue.
/// </summary>
public class UnLockSongCtrl : Component
{
    /// <summary>
    /// Names of ten characters or fewer stay still, however wide they are.
    /// </summary>
    public const int ScrollLength = 10;
    public const string NotEnoughNote = "Not Enough Note !";
    public const string NotEnoughGem = "Not Enough Gem !";
    public const string UnlockSongText = "Unlock New Song";
    public const string UnlockHardText = "Unlock Hard Mode Success";

    public Animator? _animPopup;
    public UIButton? _btnWatchAds;
    public UIButton? _btnHideBuy;
    public UIButton? _btnHideDone;
    public UIButton? _btnUnlockSong;
    public UIButton? _btnUnlockHard;
    public Image? _imgTitleUnlock;
    public Sprite? _sprUnlockSong;
    public Sprite? _sprUnlockHard;
    public Sprite? _sprNote;
    public Sprite? _sprGem;
    public Sprite? _sprEnable;
    public Sprite? _sprDisable;
    public Text? _txtNameSongBuy;
    public Text? _txtNameSongUnlock;

    /// <summary>Caption under the title picture, saying which of the two offers it is.</summary>
    public Text? _txtTitle;

    /// <summary>
    /// Null until the first ShowPopupBuySong; the handlers that need a song return at once while it
    /// is null.
    /// </summary>
    private SongData? _songSelected;
    private bool _scrollName;
    /// <summary>
    /// Width of the name text's rectangle, read each time the dialog is shown. It is both the
    /// window a name must fit and the unit of the scroll distances in Update.
    /// </summary>
    private float _width;
    private bool _bound;

    public SongData? SongOffered => _songSelected;

    public bool ScrollName => _scrollName;

    protected override void Awake() => Bind();

    /// <summary>
    /// Called from Awake and from ShowPopupBuySong, whichever comes first. The flag keeps the
    /// listeners from being added twice, which would run each handler twice per click.
    /// </summary>
    private void Bind()
    {
        if (_bound)
        {
            return;
        }
        _bound = true;
        _btnHideBuy?.OnClick.AddListener(OnClickHideBuy);
        _btnHideDone?.OnClick.AddListener(OnClickHideDone);
        _btnUnlockSong?.OnClick.AddListener(OnClickBuySong);
        _btnUnlockHard?.OnClick.AddListener(OnClickBuyHardMode);
        _btnWatchAds?.OnClick.AddListener(OnClickWatchAdsTrialSong);
    }

    public void ShowPopupBuySong(SongData song)
    {
        Bind();
        if (_txtNameSongBuy != null)
        {
            _txtNameSongBuy.Value = song.SongName;
            // Update may have left the text part-way through a scroll for the previous song.
            _txtNameSongBuy.GameObject.LocalPosition = Vector3.Zero;
            _width = _txtNameSongBuy.Rect.Size.X;
        }
        _songSelected = song;
        // A name over ten characters scrolls only when it is too wide for its window; one that fits
        // stays whole and still instead of running off the window's edge.
        _scrollName = song.SongName.Length > ScrollLength && !FitsWindow(song.SongName);
        _btnWatchAds?.GameObject.SetActive(AdsManager.OffersAdverts);
        // A hard mode that comes with the song (no price) is never offered for 0 notes.
        _btnUnlockHard?.GameObject.SetActive(song.PriceHard > 0 && !song.HasBuyHardMode);
        SetPrice(_btnUnlockHard, song.PriceHard);
        if (song.IsOpened)
        {
            _btnUnlockSong?.GameObject.SetActive(false);
            // An open song leaves only hard mode to buy. For a locked song the hard button may
            // still be visible with its price, but it stays disabled until Buy succeeds.
            SetHardEnabled(true);
        }
        else
        {
            if (_btnUnlockSong != null)
            {
                _btnUnlockSong.GameObject.SetActive(true);
                SetPrice(_btnUnlockSong, song.PriceSong);
                // The button's children are read by position: 0 holds the price text, 1 the
                // currency icon. Reordering them in the layout would leave price or icon unset.
                if (_btnUnlockSong.GameObject.Children.Count > 1 && _btnUnlockSong.GameObject.Children[1].GetComponent<Image>() is { } icon)
                {
                    icon.Sprite = song.TypeOpen == SongTypeOpen.NOTE ? _sprNote : _sprGem;
                }
            }
            SetHardEnabled(false);
        }
        if (_imgTitleUnlock != null)
        {
            _imgTitleUnlock.Sprite = song.IsOpened ? _sprUnlockHard : _sprUnlockSong;
            _imgTitleUnlock.SetNativeSize();
        }
        if (_txtTitle != null)
        {
            _txtTitle.Value = song.IsOpened ? "UNLOCK HARD MODE" : "UNLOCK THIS SONG";
        }
        _animPopup?.SetTrigger("buy");
    }

    /// <summary>Width of an average bold character, as a share of the font size (a little generous).</summary>
    public const float CharWidthShare = 0.66f;

    /// <summary>
    /// Estimates the width from the character count instead of measuring it. At font size 40,
    /// twelve characters count as 12 * 40 * 0.66 = 316.8, which fits a window of 320 but not one of
    /// 300. _width must be set before this is called.
    /// </summary>
    private bool FitsWindow(string name) =>
        _txtNameSongBuy != null && name.Length * _txtNameSongBuy.FontSize * CharWidthShare <= _width;

    private static void SetPrice(UIButton? button, int price)
    {
        if (button != null && button.GameObject.Children.Count > 0 && button.GameObject.Children[0].GetComponent<Text>() is { } t)
        {
            t.Value = price.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetHardEnabled(bool enabled)
    {
        if (_btnUnlockHard == null)
        {
            return;
        }
        if (_btnUnlockHard.TargetGraphic is Image img)
        {
            img.Sprite = enabled ? _sprEnable : _sprDisable;
        }
        _btnUnlockHard.Interactable = enabled;
    }

    protected internal override void Update()
    {
        if (!_scrollName || _txtNameSongBuy == null)
        {
            return;
        }
        var go = _txtNameSongBuy.GameObject;
        var p = go.LocalPosition;
        // Moves left by two units a second, converted to pixels, so the speed does not depend on
        // the frame rate. Past -1.3 widths the name re-enters from the right at 1.5 widths: with a
        // width of 400 it jumps from just beyond -520 to 600.
        float x = p.X - (2 * Canvas.PixelsPerUnit * Time.DeltaTime);
        go.LocalPosition = x < -1.3f * _width ? new Vector3(1.5f * _width, 0, 0) : new Vector3(x, p.Y, p.Z);
    }

    public void OnClickBuySong()
    {
        var song = _songSelected;
        if (song == null)
        {
            return;
        }
        // Any other way of opening has no price to pay here, so the click does nothing.
        switch (song.TypeOpen)
        {
            case SongTypeOpen.NOTE:
                Buy(song, isNote: true);
                break;
            case SongTypeOpen.GEM:
                Buy(song, isNote: false);
                break;
        }
    }

    private void Buy(SongData song, bool isNote)
    {
        var c = ConfigLoader.Instance;
        var screen = UILobbyMgr.Instance;
        // Checked before the wallet is touched, so a song that is already open is not charged for
        // again.
        if (c == null || song.IsOpened)
        {
            return;
        }
        // The unlock and the picked song are saved with the spend, in one flush.
        bool bought = Wallet.TryBuy(isNote ? Currency.Note : Currency.Gem, song.PriceSong, () =>
        {
            // Not flushed here, so that this write goes out together with the spend.
            c.OpenNewSong(song.ID, flush: false);
            Services.Store.SetInt(StringDefine.SONG_ID, song.ID);
        }, song.SongName);
        if (!bought)
        {
            LoadingCtrl.Instance?.ShowNotify(isNote ? NotEnoughNote : NotEnoughGem);
            screen?.OnClickShowShop();
            return;
        }
        if (_txtNameSongUnlock != null)
        {
            _txtNameSongUnlock.Value = song.SongName;
        }
        // From here on the purchase has gone through; what follows only brings the screen and the
        // dialog up to date.
        screen?.JustUnlockSong();
        _btnUnlockSong?.GameObject.SetActive(false);
        if (song.HasBuyHardMode)
        {
            // Hard mode came with the song: nothing is left to offer.
            _btnUnlockHard?.GameObject.SetActive(false);
            _animPopup?.SetTrigger("complete");
        }
        else
        {
            // The dialog stays on the offer, without the "complete" trigger, so hard mode can be
            // bought next.
            SetHardEnabled(true);
        }
        LoadingCtrl.Instance?.ShowNotify(UnlockSongText);
        LogEvent("Buy_New_Song", song);
    }

    public void OnClickBuyHardMode() => OnClickUnlockHardMode();

    public void OnClickUnlockHardMode()
    {
        var song = _songSelected;
        var c = ConfigLoader.Instance;
        var screen = UILobbyMgr.Instance;
        if (song == null || c == null || song.HasBuyHardMode)
        {
            return;
        }
        // Every false result is reported as too few notes, and the shop is opened just as for a
        // refused song.
        if (!c.TryBuyHardMode(song))
        {
            LoadingCtrl.Instance?.ShowNotify(NotEnoughNote);
            screen?.OnClickShowShop();
            return;
        }
        if (_txtNameSongUnlock != null)
        {
            _txtNameSongUnlock.Value = song.SongName + "- Hard Mode";
        }
        _animPopup?.SetTrigger("complete");
        screen?.JustUnlockSong();
        _btnUnlockHard?.GameObject.SetActive(false);
        LoadingCtrl.Instance?.ShowNotify(UnlockHardText);
        LogEvent("Unlock_Hard_Mode", song);
    }

    /// <summary>
    /// The song name is the parameter's key and the stored day count its value, 0 when nothing is
    /// stored yet.
    /// </summary>
    internal static void LogEvent(string name, SongData song)
    {
        int days = Services.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM, 0);
        Services.Analytics.LogEvent(name, new Dictionary<string, string> { [song.SongName] = days.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Plays the song once after a rewarded advert, in the mode now chosen, without unlocking it.</summary>
    public void OnClickWatchAdsTrialSong()
    {
        var song = _songSelected;
        if (song == null)
        {
            return;
        }
        // The callback runs later, so it keeps the ID of the song offered at the click, even if
        // the dialog has moved on to another song by then.
        int id = song.ID;
        AdsManager.Instance?.ShowAds(() =>
        {
            // The pick is saved before play starts; the song itself stays locked.
            ConfigLoader.Instance?.SaveSongPicked(id, true);
            UILobbyMgr.PlayPicked(id);
        });
    }

    /// <summary>
    /// Hiding only triggers the animation; the object stays active until DeActiveMe is called.
    /// </summary>
    public void OnClickHideBuy() => _animPopup?.SetTrigger("hidebuy");

    public void OnClickHideDone() => _animPopup?.SetTrigger("hidedone");

    public void DeActiveMe() => GameObject.SetActive(false);
}
