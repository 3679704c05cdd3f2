namespace Cadenzo;

/// <summary>
/// The settings panel, and the shell it shares with the shop: category buttons, one sub-panel per
/// category, a title line and a back button; its category strip slides in when shown and out before it hides.
/// </summary>
public class SettingCtrl : Component
{
    /// <summary>How far the strip slides, in canvas pixels (4 units).</summary>
    public const float SlideDistance = 4f * Canvas.PixelsPerUnit;

    public const float SlideSeconds = 0.5f;

    /// <summary>The account sub-panel's category: the account shortcuts open it.</summary>
    public const int AccountCategory = 1;

    public List<UIButton> _listButton = new();
    public List<GameObject> _listPanel = new();
    public Text? _txtTitle;
    public UIButton? _btnBack;
    public Sprite? _sprSelected;
    public Sprite? _sprNonSelect;
    public GameObject? _transformNavigation;

    private Vector2 _beginPosition;

    // The strip's resting place in its parent, which a layout may move and scale with the window.
    private Vector3 _home;
    private bool _closing;

    // Sub-panels are ordered sound, account, note configuration, backgrounds, so the title follows the same order.
    private readonly List<string> _listTitle = new() { "SETTING", "ACCOUNT", "NOTE CONFIG", "BACKGROUND" };

    public IReadOnlyList<string> Titles => _listTitle;

    public Vector2 BeginPosition => _beginPosition;

    protected override void Awake()
    {
        if (_transformNavigation != null)
        {
            var p = _transformNavigation.WorldPosition;
            _beginPosition = new Vector2(p.X, p.Y);
            _home = _transformNavigation.LocalPosition;
        }
        for (int i = 0; i < _listButton.Count; i++)
        {
            int n = i;
            _listButton[i]?.OnClick.AddListener(() => OnClickCategory(n));
        }
        OnClickCategory(0);
        _btnBack?.OnClick.AddListener(OnClickCloseSetting);
    }

    protected override void OnEnable()
    {
        _closing = false;
        if (_transformNavigation != null)
        {
            var strip = _transformNavigation;
            strip.LocalPosition = Slides.LeftOf(strip, strip.LocalPosition, SlideDistance);
            strip.TweenLocalPosition(_home, SlideSeconds).SetEase(Ease.OutQuad);
        }
        OnClickCategory(0);
    }

    public virtual void OnClickCategory(int n)
    {
        for (int i = 0; i < _listPanel.Count; i++)
        {
            _listPanel[i]?.SetActive(i == n);
            MarkButton(i, i == n);
        }
        if (_listPanel.Count > 0 && _txtTitle != null && n >= 0 && n < _listTitle.Count)
        {
            _txtTitle.Value = _listTitle[n];
        }
    }

    protected void MarkButton(int i, bool selected)
    {
        if (i < _listButton.Count && _listButton[i]?.GameObject.GetComponent<Image>() is { } img)
        {
            img.Sprite = selected ? _sprSelected : _sprNonSelect;
        }
    }

    /// <summary>The back button: slides the strip out, then hides the panel.</summary>
    public void OnClickCloseSetting()
    {
        // A second press while the strip is already leaving would push it further out and hide twice.
        if (_closing)
        {
            return;
        }
        _closing = true;
        if (_transformNavigation == null)
        {
            OnHideComplete();
            return;
        }
        var strip = _transformNavigation;
        strip.TweenLocalPosition(Slides.LeftOf(strip, strip.LocalPosition, SlideDistance), SlideSeconds)
            .SetEase(Ease.InQuad)
            .OnComplete(OnHideComplete);
    }

    public virtual void OnHideComplete()
    {
        UILobbyCtrl.Instance?.ShowNavigation();
        GameObject.SetActive(false);
    }

    public void OnClickAccount() => OnClickCategory(AccountCategory);
}
