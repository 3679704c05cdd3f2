namespace Cadenzo;

/// <summary>The currency shop: a notes tab and a gems tab, each with a rewarded advert for free currency.</summary>
public class ShopCtrl : SettingCtrl
{
    public const int NotesPerAdvert = 35;
    public const int GemsPerAdvert = 15;

    public UIButton? _btnWatchRewardNote;
    public UIButton? _btnWatchRewardGem;

    /// <summary>Lines under the watch buttons that say why there is no advert to watch.</summary>
    public List<GameObject> _noAdvertLines = new();

    public int CurrentTab { get; private set; }

    protected override void Start()
    {
        _btnWatchRewardNote?.OnClick.AddListener(OnClickWatchRewarchNote);
        _btnWatchRewardGem?.OnClick.AddListener(OnClickWatchRewardGem);
        bool ready = AdsManager.Instance?.IsReady() ?? false;
        foreach (var line in _noAdvertLines)
        {
            line.SetActive(!AdsManager.OffersAdverts);
        }
        if (_btnWatchRewardNote != null)
        {
            _btnWatchRewardNote.Interactable = ready;
            LobbyArt.ShowEnabled(_btnWatchRewardNote, ready);
        }
        if (_btnWatchRewardGem != null)
        {
            _btnWatchRewardGem.Interactable = ready;
            LobbyArt.ShowEnabled(_btnWatchRewardGem, ready);
        }
    }

    /// <summary>
    /// The base Awake and OnEnable call this with 0, so CurrentTab returns to the first tab
    /// whenever the shop is enabled.
    /// </summary>
    public override void OnClickCategory(int n)
    {
        CurrentTab = n;
        for (int i = 0; i < _listPanel.Count; i++)
        {
            _listPanel[i]?.SetActive(i == n);
            MarkButton(i, i == n);
        }
    }

    public override void OnHideComplete() => GameObject.SetActive(false);

    public void OnClickWatchRewarchNote() => AdsManager.Instance?.ShowAds(() => BuyNoteDone(NotesPerAdvert));

    public void OnClickWatchRewardGem() => AdsManager.Instance?.ShowAds(() => BuyGemDone(GemsPerAdvert));

    // Credited by the keeper whether or not a lobby frame is there to count it up.
    public void BuyNoteDone(int note)
    {
        Wallet.Add(Currency.Note, note);
        LoadingCtrl.Instance?.ShowReward(note, true, null);
    }

    public void BuyGemDone(int gem)
    {
        Wallet.Add(Currency.Gem, gem);
        LoadingCtrl.Instance?.ShowReward(gem, false, null);
    }
}
