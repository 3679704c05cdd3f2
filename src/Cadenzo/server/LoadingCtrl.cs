namespace Cadenzo;

/// <summary>
/// The start-up screen and the one scene loader: scene changes behind the transition screen,
/// notices, the announcement dialog and the reward popup, for every scene.
/// </summary>
public partial class LoadingCtrl : Component
{
    private const int NotifyPoolSize = 10;
    private const float NotifyLife = 1.1f;
    private const float PopupCloseSeconds = 0.45f;

    private static LoadingCtrl? _instance;

    // Start-up screen (set by the start-up scene; gone with it).
    internal Text? _txtProgress;
    internal Text? _txtVersion;
    internal Button? _btnVaoGame;

    // Shared interface on the surviving canvas.
    internal GameObject? _notify;
    internal List<GameObject> _poolNotify = new();
    internal RewardPopupCtrl? _rewardCtrl;
    internal AdvertPanel? _advertPanel;
    internal float _notifySpacing = 92f;
    internal FadingScreen? _fadeScr;
    internal Text? _txtTitleHeader;
    internal Text? _txtDescription;
    internal UIButton? _btnOK;
    internal UIButton? _btnCancel;
    internal Animator? _animConfirm;
    private Action? _actionOK;
    private Action? _actionCancel;

    private bool _poolReady;
    private bool _started;
    private bool _countDone;
    private bool _enterPressed;
    private bool _dialogClosing;

    public static LoadingCtrl? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The minimum the start-up count takes, whatever the work.</summary>
    public const float StartupCountSeconds = 1.5f;

    /// <summary>How long the count waits for the start-up work before it offers the enter button anyway.</summary>
    public const float StartupWorkLimitSeconds = 20f;

    /// <summary>
    /// The start-up work done so far, 0 to 1 (the desktop sets <see cref="Cadenzo.StartupWork.Fraction"/>);
    /// null counts time alone. The count shows the smaller of the time and the work.
    /// </summary>
    public static Func<float>? StartupWork { get; set; }

    /// <summary>True once the start-up count has reached the enter button.</summary>
    public bool StartupCountDone => _countDone;

    /// <summary>True while the announcement dialog is open or closing.</summary>
    public bool IsAnnouncementOpen => _animConfirm != null && _animConfirm.GameObject.ActiveSelf;

    protected override void Awake()
    {
        if (Instance == null)
        {
            _instance = this;
        }
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        HookStartScreen();
        _btnOK?.OnClick.AddListener(OnClickActionOK);
        _btnCancel?.OnClick.AddListener(OnClickActionCancel);
        EnsureNotifyPool();
        if (GameServices.Current.Paths != null)
        {
            Log.Info("song audio cache: " + StringDefine.LOCAL_MP3_PATH);
        }
        StartCoroutine(IEStartupCount());
    }

    /// <summary>
    /// Binds a start-up screen built after this controller already ran its count (a later visit to
    /// the start-up scene): the version and the enter button show at once.
    /// </summary>
    internal void AttachStartScreen(Text progress, Text version, Button enter)
    {
        _txtProgress = progress;
        _txtVersion = version;
        _btnVaoGame = enter;
        if (!_started)
        {
            return;
        }
        HookStartScreen();
        _txtVersion.Value = VersionLine();
        _txtProgress.GameObject.SetActive(false);
        enter.GameObject.SetActive(true);
    }

    private void HookStartScreen()
    {
        _started = true;
        _enterPressed = false;
        _btnVaoGame?.OnClick.AddListener(OnClickVaoGame);
    }

    private static string VersionLine() => "Version " + (GameServices.Current.Device?.Version ?? "");

    private IEnumerator IEStartupCount()
    {
        if (_txtVersion != null)
        {
            _txtVersion.Value = VersionLine();
        }
        float elapsed = 0;
        while (true)
        {
            float work = WorkDone(elapsed);
            if (elapsed >= StartupCountSeconds && work >= 1f)
            {
                break;
            }
            elapsed += Time.DeltaTime;
            if (IsLive(_txtProgress))
            {
                _txtProgress!.Value = "LOADING ... " + (int)Math.Round(Math.Min(elapsed / StartupCountSeconds, work) * 100f) + "%";
            }
            yield return null;
        }
        if (IsLive(_txtProgress))
        {
            _txtProgress!.Value = "LOADING ... 100%";
        }
        yield return new WaitForSeconds(0.3f);
        _countDone = true;
        if (IsLive(_txtProgress))
        {
            _txtProgress!.GameObject.SetActive(false);
        }
        ActiveVaoGame();
    }

    private static float WorkDone(float elapsed)
    {
        if (StartupWork is not { } work)
        {
            return 1f;
        }
        float done = Math.Clamp(work(), 0f, 1f);
        if (done < 1f && elapsed >= StartupWorkLimitSeconds)
        {
            Log.Warn("start-up work still under way after " + StartupWorkLimitSeconds + " s; the enter button shows anyway");
            return 1f;
        }
        return done;
    }

    private static bool IsLive(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Shows the enter button.</summary>
    public void ActiveVaoGame()
    {
        if (IsLive(_btnVaoGame))
        {
            _btnVaoGame!.GameObject.SetActive(true);
        }
    }

    /// <summary>The enter button: the first press goes to the lobby; presses until it is shown are ignored.</summary>
    public void OnClickVaoGame()
    {
        if (_enterPressed)
        {
            return;
        }
        _enterPressed = true;
        SoundManager.Instance?.PlaySound(SoundType.Click_UI);
        LoadScene(StringDefine.SCENE_LOBBY);
    }

    /// <summary>Starts the change to the named scene and returns at once.</summary>
    public virtual void LoadScene(string scene)
    {
        HasChangedScene = true;
        StartCoroutine(IELoadScene(scene));
    }

    /// <summary>True once a scene change went through the transition screen (not for a direct start).</summary>
    public bool HasChangedScene { get; private set; }

    private IEnumerator IELoadScene(string scene)
    {
        if (_fadeScr != null)
        {
            _fadeScr._loadone = false;
            _fadeScr.StartTransition();
        }
        var host = GameHost.Current;
        if (host == null)
        {
            yield break;
        }
        var op = host.Scenes.LoadSceneAsync(scene);
        op.AllowSceneActivation = true;
        yield return op;
        if (_fadeScr != null)
        {
            _fadeScr._loadone = true;
        }
        _enterPressed = false;
    }

    /// <summary>Shows a short notice for 1.1 s; dropped when ten are already showing.</summary>
    public virtual void ShowNotify(string mgs)
    {
        EnsureNotifyPool();
        for (int i = 0; i < _poolNotify.Count; i++)
        {
            var n = _poolNotify[i];
            if (n.ActiveSelf || n.IsDestroyed)
            {
                continue;
            }
            n.SetActive(true);
            var txt = n.GetComponentInChildren<Text>();
            if (txt != null)
            {
                txt.Value = mgs;
            }
            n.GetComponent<Animator>()?.SetTrigger("show");
            StartCoroutine(IEHideNotify(n));
            return;
        }
        Log.Info("notice dropped (all showing): " + mgs);
    }

    private static IEnumerator IEHideNotify(GameObject n)
    {
        yield return new WaitForSeconds(NotifyLife);
        if (!n.IsDestroyed)
        {
            n.SetActive(false);
        }
    }

    private void EnsureNotifyPool()
    {
        if (_poolReady || _notify == null)
        {
            return;
        }
        _poolReady = true;
        _poolNotify = new List<GameObject>();
        _notify.SetActive(false);
        for (int i = 0; i < NotifyPoolSize; i++)
        {
            var copy = GameObject.Instantiate(_notify, _notify.Parent);
            copy.Name = _notify.Name + " " + i;
            copy.LocalPosition = _notify.LocalPosition - new Vector3(0, i * _notifySpacing, 0);
            copy.SetActive(false);
            _poolNotify.Add(copy);
        }
    }

    /// <summary>Opens the two-button dialog unless one is open or closing.</summary>
    public virtual void ShowAnnouncement(string header, string description, string btnOk, string btnCancel, Action? actionOk, Action? actionCancel)
    {
        if (_animConfirm == null)
        {
            Log.Warn("announcement without a dialog: " + header + " / " + description);
            return;
        }
        if (_animConfirm.GameObject.ActiveSelf)
        {
            Log.Info("announcement ignored, one is open: " + header);
            return;
        }
        if (_txtTitleHeader != null)
        {
            _txtTitleHeader.Value = header;
        }
        if (_txtDescription != null)
        {
            _txtDescription.Value = description;
        }
        SetCaption(_btnOK, btnOk);
        SetCaption(_btnCancel, btnCancel);
        _dialogClosing = false;
        _animConfirm.GameObject.SetActive(true);
        _animConfirm.Play("popupAnnount-show");
        _actionOK = actionOk;
        _actionCancel = actionCancel;
    }

    private static void SetCaption(Button? b, string caption)
    {
        var t = b?.GameObject.GetComponentInChildren<Text>();
        if (t != null)
        {
            t.Value = caption;
        }
    }

    public void OnClickActionOK()
    {
        // A second press while the dialog is closing would run the action twice.
        if (_dialogClosing)
        {
            return;
        }
        _actionOK?.Invoke();
        OnHidePopup();
    }

    public void OnClickActionCancel()
    {
        if (_dialogClosing)
        {
            return;
        }
        _actionCancel?.Invoke();
        OnHidePopup();
    }

    /// <summary>Closes the dialog; it counts as open for the 0.45 s of its closing motion.</summary>
    public void OnHidePopup()
    {
        if (_animConfirm == null || !_animConfirm.GameObject.ActiveSelf || _dialogClosing)
        {
            return;
        }
        _dialogClosing = true;
        _animConfirm.Play("popupAnnount-hide");
        StartCoroutine(IEHidePopup());
    }

    private IEnumerator IEHidePopup()
    {
        yield return new WaitForSeconds(PopupCloseSeconds);
        _dialogClosing = false;
        _animConfirm?.GameObject.SetActive(false);
    }

    /// <summary>Opens the reward popup; the callback runs when it is closed.</summary>
    public virtual void ShowReward(int stt, bool isNote, Action? callback)
    {
        if (_rewardCtrl == null)
        {
            callback?.Invoke();
            return;
        }
        _rewardCtrl.GameObject.SetActive(true);
        _rewardCtrl.ShowReward(stt, isNote, callback);
    }
}
