using System.Globalization;
using Observer;

namespace Cadenzo;

/// <summary>The lobby frame: currency counters, navigation bar, shop and settings buttons, background, daily reward and tutorial.</summary>
public partial class UILobbyCtrl : Component
{
    private const float CounterSeconds = 0.5f;
    private const float NavigationShift = 4f * Canvas.PixelsPerUnit;

    private static UILobbyCtrl? _instance;

    public List<Image> _listBGImage = new();
    public List<Sprite> _listBGSprite = new();
    public Text? _txtMoneyNote;
    public Text? _txtMoneyGem;
    public UIButton? _btnSetting;
    public UIButton? _btnAddNote;
    public UIButton? _btnAddGem;
    public GameObject? _leftNavigation;
    public GameObject? _pnSetting;
    public GameObject? _pnDailyReward;
    public ShopCtrl? _shopCtr;
    public GameObject? _pnTutorial;

    private Vector2 _beginNaviPosition;

    // The bar's resting place in its parent, which the layout moves and scales with the window.
    private Vector3 _homeNavi;

    public static UILobbyCtrl? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>World position of the navigation bar when the scene started.</summary>
    public Vector2 BeginNaviPosition => _beginNaviPosition;

    // A frame from an earlier lobby visit is destroyed, not null: register over it.
    protected override void Awake()
    {
        if (Instance == null)
        {
            _instance = this;
        }
    }

    protected override void Start()
    {
        if (Instance == null)
        {
            _instance = this;
        }
        OnChangeMoneyGem(0);
        OnChangeMoneyNote(0);
        this.RegisterListener(EventID.MoneyChanged, OnMoneyChanged);
        if (_leftNavigation != null)
        {
            var p = _leftNavigation.WorldPosition;
            _beginNaviPosition = new Vector2(p.X, p.Y);
            _homeNavi = _leftNavigation.LocalPosition;
        }
        _btnSetting?.OnClick.AddListener(OnClickSetting);
        _btnAddNote?.OnClick.AddListener(OnClickAddNote);
        _btnAddGem?.OnClick.AddListener(OnClickAddGem);
        InitDailyReward();
        OnChangeBG(Services.Store.GetInt(StringDefine.BACKGROUND_SELECTED, 0));
        if (Services.Store.GetInt(StringDefine.TUTORIAL, 0) == 0)
        {
            _pnTutorial?.SetActive(true);
            Services.Store.SetInt(StringDefine.TUTORIAL, 1);
        }
    }

    protected override void OnDestroy()
    {
        if (EventDispatcher.HasInstance())
        {
            this.RemoveListener(EventID.MoneyChanged, OnMoneyChanged);
        }
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Adds to the note balance (through the keeper, which has every counter count to the new total); 0 only counts.</summary>
    public void OnChangeMoneyNote(int quantity)
    {
        int total = Wallet.Add(Currency.Note, quantity);
        if (quantity == 0)
        {
            // A real change reaches every counter through the keeper's change event.
            CountTo(_txtMoneyNote, total);
        }
    }

    /// <summary>Adds to the gem balance, as <see cref="OnChangeMoneyNote"/>.</summary>
    public void OnChangeMoneyGem(int quantity)
    {
        int total = Wallet.Add(Currency.Gem, quantity);
        if (quantity == 0)
        {
            // A real change reaches every counter through the keeper's change event.
            CountTo(_txtMoneyGem, total);
        }
    }

    private void OnMoneyChanged(object? currency)
    {
        if (currency is Currency.Gem)
        {
            CountTo(_txtMoneyGem, Wallet.Gem);
        }
        else
        {
            CountTo(_txtMoneyNote, Wallet.Note);
        }
    }

    /// <summary>Counts a counter from the number it shows to the total over half a second.</summary>
    internal static void CountTo(Text? counter, int total)
    {
        if (counter == null)
        {
            return;
        }
        if (!int.TryParse(counter.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
        {
            Log.Warn("counter " + counter.GameObject.Path + " does not show a number: \"" + counter.Value + "\"");
            counter.Value = total.ToString(CultureInfo.InvariantCulture);
            return;
        }
        int last = shown;
        Tweens.Int(shown, total, CounterSeconds, v =>
        {
            if (v != last)
            {
                last = v;
                counter.Value = v.ToString(CultureInfo.InvariantCulture);
            }
        }, counter.GameObject).SetEase(Ease.OutQuad);
    }

    /// <summary>Shows background n on every background image.</summary>
    public void OnChangeBG(int n)
    {
        if (_listBGSprite.Count == 0)
        {
            return;
        }
        if (n < 0 || n >= _listBGSprite.Count)
        {
            Log.Warn("background " + n + " does not exist; showing background 0");
            n = 0;
        }
        foreach (var img in _listBGImage)
        {
            if (img != null)
            {
                img.Sprite = _listBGSprite[n];
            }
        }
    }

    /// <summary>Slides the navigation bar back to where it started, over one second.</summary>
    public void ShowNavigation() =>
        _leftNavigation?.TweenLocalPosition(_homeNavi, 1f).SetEase(Ease.OutQuad);

    // The side bar goes four units to the left of its resting place, whatever the parent's scale; the
    // bottom band of a narrow window goes down out of the window, as four units would leave it half shown.
    private Vector3 NavigationAway()
    {
        var nav = _leftNavigation!;
        if (nav.Rect is { } r && r.Size.X > r.Size.Y)
        {
            float height = r.Size.Y * nav.LossyScale.Y;
            return Slides.Below(nav, _homeNavi, (height * 1.5f) + NavigationShift);
        }
        return Slides.LeftOf(nav, _homeNavi, NavigationShift);
    }

    public void OnClickSetting() =>
        _leftNavigation?.TweenLocalPosition(NavigationAway(), 0.5f)
            .SetEase(Ease.OutQuad)
            .OnComplete(OnNavigationHideComplete);

    public void OnNavigationHideComplete() => _pnSetting?.SetActive(true);

    /// <summary>The account shortcut: opens the settings panel (on its first category) and then chooses the account one.</summary>
    public void OnClickAccount() =>
        _leftNavigation?.TweenLocalPosition(NavigationAway(), 0.5f)
            .SetEase(Ease.OutQuad)
            .OnComplete(() =>
            {
                OnNavigationHideComplete();
                _pnSetting?.GetComponent<SettingCtrl>()?.OnClickAccount();
            });

    public void OnClickAddNote() => OpenShop(0);

    public void OnClickAddGem() => OpenShop(1);

    private void OpenShop(int tab)
    {
        if (_shopCtr == null)
        {
            return;
        }
        _shopCtr.GameObject.SetActive(true);
        _shopCtr.OnClickCategory(tab);
    }

    /// <summary>Opens the daily-reward panel by itself once per run, when a whole day has passed and claims remain.</summary>
    public void InitDailyReward()
    {
        if (DailyRewardDue())
        {
            _pnDailyReward?.SetActive(true);
        }
    }

    /// <summary>The rule both lobby screens share: true (and the run marked) when the panel is to open by itself.</summary>
    public static bool DailyRewardDue()
    {
        // The panel's own rule: an unreadable date counts as long ago, so the reward is not lost.
        int days = DailyRewardMgr.DaysSinceLastClaim();
        if (days < 1)
        {
            return false;
        }
        if (Services.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM, 0) <= 6 && Services.Store.GetInt(StringDefine.KEY_LUANCH_APP, 0) == 0)
        {
            Services.Store.SetInt(StringDefine.KEY_LUANCH_APP, 1);
            return true;
        }
        return false;
    }
}
