using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The ACCOUNT category of the settings panel. Its sign-in installs its own configuration every time
/// and stores the account, but sends nothing to the game server: the server client takes the new
/// e-mail address at the next start of the game.
/// </summary>
public class AccountSetting : Component
{
    public GameObject? _objLogin;
    public GameObject? _objUserInfo;
    public RawImage? _imgAvatar;
    public Text? _txtUserName;
    public Text? _txtEmail;
    public UIButton? _btnLoginGG;
    public GameObject? _objPrompt;
    public UIButton? _btnCancelPrompt;

    protected override void Awake()
    {
        _btnLoginGG?.OnClick.AddListener(OnGoogleSignIn);
        _btnCancelPrompt?.OnClick.AddListener(() => Services.SignIn.Cancel());
        AccountView.ShowPrompt(_objPrompt, Services.SignIn.InProgress);
    }

    protected override void OnEnable()
    {
        if (!AccountView.IsSignedIn)
        {
            _objLogin?.SetActive(_objPrompt == null || !_objPrompt.ActiveSelf);
            _objUserInfo?.SetActive(false);
            return;
        }
        _objLogin?.SetActive(false);
        _objUserInfo?.SetActive(true);
        SetTexts(Services.Store.GetString(StringDefine.LOCAL_USER_NAME), Services.Store.GetString(StringDefine.LOCAL_USER_EMAIL));
        LoadImage();
    }

    protected internal override void Update()
    {
        // Escape closes the browser prompt like its CANCEL button.
        if (_objPrompt != null && _objPrompt.ActiveSelf && Input.GetKeyDown(Key.Escape))
        {
            Services.SignIn.Cancel();
        }
    }

    public void OnGoogleSignIn()
    {
        if (AccountView.RefuseUnconfigured() || Services.SignIn.InProgress)
        {
            return;
        }
        Services.SignIn.Configuration = new SignInConfiguration(Services.Settings.SignInWebClientId);
        // The prompt takes the sign-in block's place while the browser is open.
        _objLogin?.SetActive(false);
        AccountView.ShowPrompt(_objPrompt, true);
        Services.SignIn.SignIn(OnGoogleAuthenticationFinished);
    }

    public void OnGoogleAuthenticationFinished(SignInOutcome result)
    {
        AccountView.ShowPrompt(_objPrompt, false);
        if (result.Kind != SignInOutcomeKind.Succeeded)
        {
            _objLogin?.SetActive(!AccountView.IsSignedIn);
        }
        if (result.Kind == SignInOutcomeKind.Failed)
        {
            if (result.Error?.InnerException is { } inner)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Exception Status : {0}", result.Status));
                Log.Info("Exception Message : " + inner.Message);
            }
            else
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Exception Erroe : {0}", result.Error?.ToString() ?? result.Status + " " + result.Message));
            }
            AccountView.NotifyRefused(result);
            return;
        }
        if (result.Kind == SignInOutcomeKind.Cancelled)
        {
            return;
        }
        SetTexts(result.DisplayName, result.Email);
        _objLogin?.SetActive(false);
        _objUserInfo?.SetActive(true);
        AccountView.Store(result);
        LoadImage();
    }

    /// <summary>Loads the stored picture address.</summary>
    public void LoadImage()
    {
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(AccountView.IELoadImage(AccountView.StoredAvatar, _imgAvatar));
        }
    }

    private void SetTexts(string name, string email)
    {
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
