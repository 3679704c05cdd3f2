namespace Cadenzo;

/// <summary>
/// The lobby's daily-reward panel: one tile claimable per calendar day, notes for the first six
/// claims and a gem gift for the seventh.
/// </summary>
public class DailyRewardMgr : Component
{
    private const float RingSpeed = 50f;

    /// <summary>Gems given by the seventh and last claim of the week.</summary>
    public const int SeventhDayGems = 10;

    /// <summary>
    /// Order matters: index 0 is the first claim, so the tile at index i stands for claim i + 1.
    /// </summary>
    internal List<GameObject> _listDay = new();
    internal Sprite? _sprClaimed;
    internal Sprite? _sprTodayClaim;
    internal Animator? _myAnim;
    internal GameObject? _today;
    /// <summary>
    /// Ring of the claimable tile; while it is null, Update has nothing to turn.
    /// </summary>
    internal GameObject? _circleRotate;
    internal List<string> _months = new() { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec" };

    /// <summary>The tile that can be claimed now, or null.</summary>
    public GameObject? Today => _today;

    protected override void OnEnable()
    {
        // Enabling only triggers the motion; the tile states come from InitDaily.
        _myAnim?.SetTrigger("show");
    }

    protected override void Start() => InitDaily();

    /// <summary>Whole days from the stored claim date to today; a missing or broken date counts as long ago, so the next tile is offered.</summary>
    public static int DaysSinceLastClaim()
    {
        string stored = Services.Store.GetString(StringDefine.KEY_DAY_OPEN_APP);
        if (!GameDate.TryParse(stored, out _))
        {
            Log.Warn("daily reward: stored date \"" + stored + "\" is not readable; the next tile is offered");
        }
        int days = GameDate.DaysSince(stored, Services.Clock.Now);
        if (days == GameDate.LongAgoDays && GameDate.TryParse(stored, out _))
        {
            Log.Warn("daily reward: stored date \"" + stored + "\" is more than " + GameDate.FutureSlackDays + " days ahead of the clock; the next tile is offered");
        }
        return days;
    }

    /// <summary>Notes (or, for the seventh claim, gems) paid by a claim number from 1.</summary>
    public static (int Amount, bool IsNote) RewardOfClaim(int claim) => claim switch
    {
        <= 3 => (150, true),
        <= 6 => (250, true),
        7 => (SeventhDayGems, false),
        _ => (0, true),
    };

    public const string ClaimHint = "Tap a glowing day to claim";
    public const string ComeBackHint = "Come back every day for a gift";

    public Text? _txtHint;

    public void InitDaily()
    {
        int days = DaysSinceLastClaim();
        int claimed = Services.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM);
        // Cleared first because a repeated pass may find no claimable tile, and a leftover
        // reference would keep the old one claimable.
        _today = null;
        _circleRotate = null;
        for (int i = 0; i < _listDay.Count; i++)
        {
            var tile = _listDay[i];
            // With claimed = 2 and days = 1, tiles 0 and 1 are drawn as claimed, tile 2 becomes
            // claimable and later tiles keep the look they already have. With days = 0, tile 2 is
            // left alone too and _today stays null.
            if (i < claimed)
            {
                SetPicture(tile, _sprClaimed);
                tile.Find("mask")?.SetActive(true);
                tile.Find("circleRotate")?.SetActive(false);
            }
            else if (i == claimed && days > 0)
            {
                SetPicture(tile, _sprTodayClaim);
                tile.Find("mask")?.SetActive(false);
                _today = tile;
                _circleRotate = tile.Find("circleRotate");
                _circleRotate?.SetActive(true);
                var icon = tile.Find("iconReward");
                if (icon != null)
                {
                    icon.LocalScale = new Vector3(1.2f, 1.2f, 1);
                }
                var button = tile.GetComponent<Button>();
                // Listeners are dropped before adding, so running InitDaily again does not make
                // one tap call OnClickClaim twice.
                button?.OnClick.RemoveAllListeners();
                button?.OnClick.AddListener(OnClickClaim);
                SetQuantityColor(tile, Color.Black);
            }
        }
        if (_txtHint != null)
        {
            _txtHint.Value = _today != null ? ClaimHint : ComeBackHint;
        }
    }

    private static void SetPicture(GameObject tile, Sprite? sprite)
    {
        var img = tile.GetComponent<Image>();
        // Without a sprite the tile keeps its present picture instead of going blank.
        if (img != null && sprite != null)
        {
            img.Sprite = sprite;
        }
    }

    private static void SetQuantityColor(GameObject tile, Color c)
    {
        var t = tile.Find("txtQuantity")?.GetComponent<Text>();
        if (t != null)
        {
            t.Color = c;
        }
    }

    protected internal override void Update()
    {
        if (_circleRotate != null && !_circleRotate.IsDestroyed && _circleRotate.ActiveInHierarchy)
        {
            // Scaled by frame time, so the ring turns at the same pace at any frame rate.
            _circleRotate.LocalRotation += RingSpeed * Time.DeltaTime;
        }
    }

    public void OnClickClaim()
    {
        var tile = _today;
        // _today is emptied during a claim, so a second tap ends here and pays nothing.
        if (tile == null)
        {
            return;
        }
        tile.Find("mask")?.SetActive(true);
        SetPicture(tile, _sprClaimed);
        var icon = tile.Find("iconReward");
        if (icon != null)
        {
            // Undoes the 1.2 enlargement that InitDaily gave the claimable tile.
            icon.LocalScale = Vector3.One;
        }
        SetQuantityColor(tile, Color.White);
        _circleRotate?.SetActive(false);
        _circleRotate = null;
        _today = null;
        if (_txtHint != null)
        {
            _txtHint.Value = ComeBackHint;
        }

        // The count and date are set before the payout, so a flush made while crediting carries
        // them along with the balance.
        int claims = Services.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM) + 1;
        Services.Store.SetInt(StringDefine.KEY_TOTAL_DAY_CLAIM, claims);
        Services.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, GameDate.FormatDay(Services.Clock.Now));

        // The claim just made is the one paid: a stored 3 becomes 4 and gives 250 notes, a stored
        // 6 becomes 7 and gives 10 gems, and anything from 8 up gives 0.
        var (amount, isNote) = RewardOfClaim(claims);
        if (amount > 0)
        {
            Credit(amount, isNote);
            LoadingCtrl.Instance?.ShowReward(amount, isNote, null);
        }
        else
        {
            // Nothing is credited on this path, so the new count and date need their own flush.
            Services.Store.Flush();
        }
        tile.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        SoundManager.Instance?.PlaySound(SoundType.Daily_Gift);
    }

    /// <summary>Through the keeper, whose one flush also saves the claim written just before; the counters count up from its change event.</summary>
    private static void Credit(int amount, bool isNote) => Wallet.Add(isNote ? Currency.Note : Currency.Gem, amount);

    public const string CloseHeader = "CLOSE";
    public const string CloseQuestion = "Close without claiming today's reward? You can claim it the next time you start Cadenzo.";

    /// <summary>With a tile still to claim, asks first; confirming closes, cancelling keeps the panel open.</summary>
    public void OnClickClose()
    {
        var loader = LoadingCtrl.Instance;
        // Without a LoadingCtrl there is nothing to ask the question with, so the panel closes
        // straight away.
        if (_today != null && loader != null)
        {
            loader.ShowAnnouncement(CloseHeader, CloseQuestion, "C L O S E", "B A C K", Hide, null);
            return;
        }
        Hide();
    }

    private void Hide()
    {
        // DeActiveMe is normally called by the end of the motion; without a "hide" state that call
        // would not come and the panel would stay open, so it is made directly.
        if (_myAnim != null && _myAnim.HasState("hide"))
        {
            _myAnim.SetTrigger("hide");
        }
        else
        {
            DeActiveMe();
        }
    }

    /// <summary>Hides the panel; the end of the "hide" motion calls it.</summary>
    public void DeActiveMe() => GameObject.SetActive(false);
}
