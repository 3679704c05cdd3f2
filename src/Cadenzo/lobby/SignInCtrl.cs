using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The lobby's account widget: the sign-in button while nobody is signed in, else the picture, name
/// and e-mail. A sign-in here stores the account and logs it in to the game server, which then gets
/// the full upload (a new account) or is asked for the account's songs (a known one).
/// </summary>
public class SignInCtrl : Component
{
    public RawImage? Avatar;
    public RawImage? _imgAvatar;
    public Text? TxtUserName;
    public Text? _txtUserName;
    public Text? _txtEmail;
    public GameObject? _objLogin;
    public GameObject? _objUserInfo;
    public SettingCtrl? _setting;
    public UIButton? _btnLogin;
    public UIButton? _btnAvatar;
    public GameObject? _objPrompt;
    public UIButton? _btnCancelPrompt;
    /// <summary>Shown with the sign-in button while the game server refuses the stored account.</summary>
    public GameObject? _objSignInAgain;

    public const string SignInAgainText = "Sign in again to save progress online";

    private SignInConfiguration? _configuration;
    private bool _showsRefusal;
    // This sign-in renews an account the game server had refused: whatever it missed is sent again.
    private bool _renewing;

    /// <summary>This widget's sign-in configuration: its own client id, an ID token and the e-mail address.</summary>
    public SignInConfiguration? Configuration => _configuration;

    protected override void Awake()
    {
        _configuration = new SignInConfiguration(Services.Settings.SignInClientId);
        _btnLogin?.OnClick.AddListener(GoogleSignIn_Click);
        _btnAvatar?.OnClick.AddListener(OnClickAvatar);
        _btnCancelPrompt?.OnClick.AddListener(() => Services.SignIn.Cancel());
        AccountView.ShowPrompt(_objPrompt, false);
    }

    protected override void Start()
    {
        if (!AccountView.IsSignedIn)
        {
            _objLogin?.SetActive(true);
            _objUserInfo?.SetActive(false);
            return;
        }
        _objLogin?.SetActive(false);
        _objUserInfo?.SetActive(true);
        ShowName(Services.Store.GetString(StringDefine.LOCAL_USER_NAME), Services.Store.GetString(StringDefine.LOCAL_USER_EMAIL));
        LoadImage(AccountView.StoredAvatar);
    }

    protected internal override void Update()
    {
        if (!_showsRefusal && ApiLinker.Instance is { SignInRefused: true })
        {
            _showsRefusal = true;
            _objUserInfo?.SetActive(false);
            _objLogin?.SetActive(true);
            _objSignInAgain?.SetActive(true);
        }
        // Escape closes the browser prompt like its CANCEL button.
        if (_objPrompt != null && _objPrompt.ActiveSelf && Input.GetKeyDown(Key.Escape))
        {
            Services.SignIn.Cancel();
        }
    }

    public void GoogleSignIn_Click()
    {
        if (!AccountView.IsSignedIn || _showsRefusal)
        {
            OnGoogleSignIn();
        }
    }

    public void OnGoogleSignIn()
    {
        if (AccountView.RefuseUnconfigured() || Services.SignIn.InProgress)
        {
            return;
        }
        // The first configuration installed stays in force.
        Services.SignIn.Configuration ??= _configuration;
        _renewing = _showsRefusal;
        AccountView.ShowPrompt(_objPrompt, true);
        Services.SignIn.SignIn(OnGoogleAuthenticationFinished);
    }

    public void OnGoogleAuthenticationFinished(SignInOutcome result)
    {
        AccountView.ShowPrompt(_objPrompt, false);
        switch (result.Kind)
        {
            case SignInOutcomeKind.Failed:
                if (result.Error != null)
                {
                    WriteLog(string.Format(CultureInfo.InvariantCulture, "Exception Status : {0}", result.Status));
                    WriteLog("Exception Message : " + result.Message);
                    WriteLog("Help Link : " + result.Error.HelpLink);
                    WriteLog("Stack Trace : " + result.Error.StackTrace);
                }
                WriteLog(string.Format(CultureInfo.InvariantCulture, "Exception Erroe : {0}", result.Error?.ToString() ?? result.Status + " " + result.Message));
                AccountView.NotifyRefused(result);
                break;
            case SignInOutcomeKind.Cancelled:
                WriteLog("Canceled");
                break;
            default:
                WriteLog("Google Sign-In successed");
                ShowName(result.DisplayName, result.Email);
                _objLogin?.SetActive(false);
                _objSignInAgain?.SetActive(false);
                _showsRefusal = false;
                _objUserInfo?.SetActive(true);
                LoadImage(result.ImageUrl);
                AccountView.Store(result);
                ApiLinker.Instance?.Init();
                ApiLinker.Instance?.RequestLogin(result.UserId, result.DisplayName, result.ImageUrl, CallBackLogin);
                break;
        }
    }

    public void CallBackLogin(string js)
    {
        LoginResponse? answer;
        try
        {
            answer = Json.FromJson<LoginResponse>(js);
        }
        catch (Exception e)
        {
            WriteLog("login answer could not be read: " + e.Message);
            return;
        }
        if (answer == null || ApiLinker.Instance == null)
        {
            return;
        }
        if (answer.status == 0 || _renewing)
        {
            // A renewed account may have missed plays and balances while it was refused.
            ApiLinker.Instance.RequestUpdateAllSong(ConfigLoader.Instance?.DataSong ?? new List<SongData>(), CallBackUpdateSong);
            if (_renewing && ConfigLoader.Instance is { } config)
            {
                ApiLinker.Instance.RequestUpdateMoney(config.GetMoneyGem(), config.GetMoneyNote(), null);
            }
            _renewing = false;
        }
        else
        {
            ApiLinker.Instance.RequestListAllSong(CallBackGetSong);
        }
    }

    // Local progress stays authoritative: the answers are not used.
    public void CallBackUpdateSong(string js)
    {
    }

    public void CallBackGetSong(string js)
    {
    }

    public void OnClickAvatar()
    {
        if (_setting == null)
        {
            return;
        }
        _setting.GameObject.SetActive(true);
        _setting.OnClickCategory(SettingCtrl.AccountCategory);
    }

    public void LoadImage(string imageUri)
    {
        WriteLog("Loading Image");
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(AccountView.IELoadImage(imageUri, Avatar, _imgAvatar));
        }
    }

    public void WriteLog(string mgs) => Log.Info(mgs);

    public void OnSignOut()
    {
    }

    public void OnDisconnect()
    {
    }

    private void ShowName(string name, string email)
    {
        if (TxtUserName != null)
        {
            TxtUserName.Value = name;
        }
        if (_txtUserName != null)
        {
            _txtUserName.Value = name;
        }
        if (_txtEmail != null)
        {
            _txtEmail.Value = email;
        }
    }
}
