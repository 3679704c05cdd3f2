namespace Cadenzo;

/// <summary>
/// The rating prompt: five stars, a comment and a send button. A sent rating goes to the game server
/// as a review and stops the prompt for good; a cancelled one lets the visit counter bring it back.
/// </summary>
public class PopupRateApp : Component
{
    public const string StateAppear = "rate-appear";
    public const string StateHide = "rate-hide";
    public const string NoStarText = "Please Choose Star !";
    public const string NoCommentText = "Please Write Comment !";

    public List<Button> _listStar = new();
    public Sprite? _noneStar;
    public Sprite? _pickStar;
    public InputField? _inputComment;
    public Button? _btnCancle;
    public Button? _btnSend;
    public Animator? _myAnim;

    private int _totalRate;
    private bool _hooked;

    public int TotalRate => _totalRate;

    /// <summary>The rule of every lobby start: shows the prompt on every fifth visit until a rating is sent.</summary>
    public static bool CountVisit()
    {
        var store = Services.Store;
        if (store.GetInt(StringDefine.HAS_RATE, 0) != 0)
        {
            return false;
        }
        // The catalogue's first run writes 1; when the song records' first run came first it is never
        // written, and the prompt would open over the first visit's tutorial. Unset counts as that 1.
        int c = store.HasKey(StringDefine.COUNT_RATE) ? store.GetInt(StringDefine.COUNT_RATE, 0) : 1;
        store.SetInt(StringDefine.COUNT_RATE, c + 1);
        return c % 5 == 0;
    }

    protected override void OnEnable()
    {
        if (!_hooked)
        {
            _hooked = true;
            for (int i = 0; i < _listStar.Count; i++)
            {
                int star = i;
                _listStar[i].OnClick.AddListener(() => OnClickPickStar(star));
            }
            _btnCancle?.OnClick.AddListener(OnClickCancel);
            _btnSend?.OnClick.AddListener(OnClickSend);
        }
        _myAnim?.Play(StateAppear);
    }

    /// <summary>Star <paramref name="rate"/> (from 0) was pressed: it and every star left of it are chosen.</summary>
    public void OnClickPickStar(int rate)
    {
        for (int i = 0; i < _listStar.Count; i++)
        {
            if (_listStar[i].TargetGraphic is Image img)
            {
                img.Sprite = i <= rate ? _pickStar : _noneStar;
            }
        }
        _totalRate = rate + 1;
    }

    public void OnClickCancel()
    {
        _myAnim?.Play(StateHide);
        StartCoroutine(IEDeactive());
    }

    public void OnClickSend()
    {
        if (_totalRate == 0)
        {
            LoadingCtrl.Instance?.ShowNotify(NoStarText);
            return;
        }
        string comment = _inputComment?.Value ?? "";
        if (comment.Length == 0)
        {
            LoadingCtrl.Instance?.ShowNotify(NoCommentText);
            return;
        }
        ApiLinker.Instance?.RequestPost(GameServerAddress.Url("add_review"), ReviewJson(_totalRate, comment), null);
        Services.Store.SetInt(StringDefine.HAS_RATE, 1);
        _myAnim?.Play(StateHide);
        StartCoroutine(IEDeactive());
    }

    /// <summary>The review record as JSON, rate before review.</summary>
    public static string ReviewJson(int rate, string comment) => Json.ToJson(new Rate { rate = rate, review = comment });

    public IEnumerator IEDeactive()
    {
        yield return new WaitForSeconds(0.45f);
        GameObject.SetActive(false);
    }
}
