namespace Cadenzo;

/// <summary>
/// The "BACKGROUND" sub-panel: a grid of background tiles with a coloured frame on the chosen one
/// and a price tag on locked ones. An owned tile is chosen at once (the lobby shows it now, play at
/// its next start); a locked one is offered for notes.
/// </summary>
public class BGSetting : Component
{
    /// <summary>One tile: the background, its button, its price text (the text's parent is the tag) and its frame.</summary>
    public class BGConfig : BG
    {
        public UIButton? BtnBuy;
        public Text? TxtPrice;
        public Image? Boder;
    }

    public static readonly Color ChosenFrame = new(1f, 0.7f, 0f, 1f);
    public static readonly Color OtherFrame = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Color OwnedFrame = new(0f, 1f, 1f, 1f);
    public static readonly Color PictureTint = new(0.7f, 0.7f, 0.7f, 1f);

    public List<BGConfig> _bgConfig = new();
    public Image? _imgBG;

    private bool _built;

    protected override void OnEnable()
    {
        if (!_built)
        {
            _built = true;
            InitBG();
        }
    }

    private static string OwnedKey(BG bg) => StringDefine.BACKGROUND + bg.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsOwned(BG bg) => Services.Store.GetInt(OwnedKey(bg), 0) != 0;

    /// <summary>Builds the tiles and applies the stored choice (the first tile when it matches none).</summary>
    public void InitBG()
    {
        var store = Services.Store;
        int a = store.GetInt(StringDefine.BACKGROUND_SELECTED, 0);
        int chosen = 0;
        for (int i = 0; i < _bgConfig.Count; i++)
        {
            var tile = _bgConfig[i];
            if (tile.BtnBuy?.GameObject.GetComponent<Image>() is { } img)
            {
                img.Sprite = tile.ImgBG;
            }
            bool owned = tile.Price == 0 || IsOwned(tile);
            var tag = tile.TxtPrice?.GameObject.Parent;
            if (owned)
            {
                tag?.SetActive(false);
                SetFrame(tile, OwnedFrame);
                // A free background counts as owned from now on, whatever price it gets later.
                store.SetInt(OwnedKey(tile), 1);
            }
            else
            {
                tag?.SetActive(true);
                SetFrame(tile, OtherFrame);
                if (tile.TxtPrice != null)
                {
                    tile.TxtPrice.Value = tile.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            int n = i;
            tile.BtnBuy?.OnClick.AddListener(() => OnClickSelectBG(n));
            if (tile.ID == a)
            {
                chosen = i;
            }
        }
        if (_bgConfig.Count > 0)
        {
            OnClickSelectBG(chosen);
        }
    }

    public void OnClickSelectBG(int index)
    {
        if (index < 0 || index >= _bgConfig.Count)
        {
            return;
        }
        var tile = _bgConfig[index];
        if (IsOwned(tile))
        {
            Services.Store.SetInt(StringDefine.BACKGROUND_SELECTED, tile.ID);
            Select(index);
            return;
        }
        var loader = LoadingCtrl.Instance;
        if (!Wallet.CanPay(Currency.Note, tile.Price))
        {
            loader?.ShowNotify(FXSetting.NotEnoughNote);
            return;
        }
        loader?.ShowAnnouncement("CONFIRM", "Do You Want Buy Background ?", "B U Y", "C A N C E L", () => ConfirmBuy(index), null);
    }

    private void ConfirmBuy(int index)
    {
        var tile = _bgConfig[index];
        // The background and its choice are saved with the spend, in one flush.
        bool bought = Wallet.TryBuy(Currency.Note, tile.Price, () =>
        {
            Services.Store.SetInt(OwnedKey(tile), 1);
            Services.Store.SetInt(StringDefine.BACKGROUND_SELECTED, tile.ID);
        }, tile.Name);
        if (!bought)
        {
            LoadingCtrl.Instance?.ShowNotify(FXSetting.NotEnoughNote);
            return;
        }
        tile.TxtPrice?.GameObject.Parent?.SetActive(false);
        Select(index);
        SoundManager.Instance?.PlaySound(SoundType.Unlock);
        DataReader.Instance?.PushInfo("Buy_Background", tile.Name);
    }

    private void Select(int index)
    {
        var tile = _bgConfig[index];
        if (tile.ImgBG != null)
        {
            StartCoroutine(IESelectBG(tile.ImgBG));
        }
        UILobbyCtrl.Instance?.OnChangeBG(tile.ID);
        for (int i = 0; i < _bgConfig.Count; i++)
        {
            SetFrame(_bgConfig[i], i == index ? ChosenFrame : OtherFrame);
        }
    }

    private static void SetFrame(BGConfig tile, Color c)
    {
        if (tile.Boder != null)
        {
            tile.Boder.Color = c;
        }
    }

    /// <summary>Puts the picture on the large image, fades it to half while it grows, snaps it back and fades it in.</summary>
    public IEnumerator IESelectBG(Sprite spr)
    {
        var img = _imgBG;
        if (img == null)
        {
            yield break;
        }
        img.Sprite = spr;
        float t = 1, s = 1;
        while (t > 0.5f)
        {
            t -= 1.5f * Time.DeltaTime;
            s += Time.DeltaTime;
            img.Color = PictureTint.WithAlpha(t);
            img.GameObject.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        img.GameObject.LocalScale = Vector3.One;
        while (t < 1)
        {
            t += 1.5f * Time.DeltaTime;
            img.Color = PictureTint.WithAlpha(Math.Min(t, 1));
            yield return null;
        }
    }
}
