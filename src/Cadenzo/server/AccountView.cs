namespace Cadenzo;

/// <summary>What the two account widgets share: the stored account, the picture fetch and the browser prompt.</summary>
public static class AccountView
{
    /// <summary>Shown instead of a sign-in when settings.json names no provider.</summary>
    public const string NotConfiguredNotice = "Sign-in is not set up on this game";

    /// <summary>Shown when the provider's account cannot be used: the game server keys progress by a verified e-mail address.</summary>
    public const string NoEmailNotice = "Sign-in needs a verified e-mail";

    /// <summary>Stored account picture address; empty when the provider gives none (a placeholder shows instead).</summary>
    public static string StoredAvatar => Services.Store.GetString(StringDefine.LOCAL_USER_AVATAR);

    /// <summary>
    /// An account is signed in exactly when an e-mail address is stored: that is what the game server
    /// client sends progress under, so the widgets and the uploads always agree (a provider may give no picture).
    /// </summary>
    public static bool IsSignedIn => Services.Store.GetString(StringDefine.LOCAL_USER_EMAIL).Length > 0;

    /// <summary>Tells the player why a sign-in that the player finished in the browser was refused, when it was the account's fault.</summary>
    public static void NotifyRefused(SignInOutcome result)
    {
        if (result.Kind == SignInOutcomeKind.Failed && result.Status == SignInStatus.NoUsableEmail)
        {
            LoadingCtrl.Instance?.ShowNotify(NoEmailNotice);
        }
    }

    /// <summary>Writes the three account keys together and flushes them.</summary>
    public static void Store(SignInOutcome user)
    {
        var store = Services.Store;
        store.SetString(StringDefine.LOCAL_USER_AVATAR, user.ImageUrl);
        store.SetString(StringDefine.LOCAL_USER_EMAIL, user.Email);
        store.SetString(StringDefine.LOCAL_USER_NAME, user.DisplayName);
        store.Flush();
    }

    /// <summary>True (and a notice shown) when no provider is configured, so a button never does nothing silently.</summary>
    public static bool RefuseUnconfigured()
    {
        if (Services.SignIn.IsAvailable)
        {
            return false;
        }
        Log.Info("sign-in is not configured (SignInIssuer in settings.json)");
        LoadingCtrl.Instance?.ShowNotify(NotConfiguredNotice);
        return true;
    }

    /// <summary>A plain GET of the picture through the web loader; what it yields goes to every image given.</summary>
    public static IEnumerator IELoadImage(string imageUri, params RawImage?[] images)
    {
        if (imageUri.Length == 0)
        {
            yield break;
        }
        var request = Services.Web.Get(imageUri, WebResultKind.Texture);
        yield return request;
        foreach (var image in images)
        {
            if (image != null)
            {
                image.Texture = request.Texture;
                // Hidden until a picture arrives, so the placeholder beneath shows meanwhile.
                image.Color = request.Texture != null ? Color.White : Color.White.WithAlpha(0f);
            }
        }
    }

    /// <summary>The in-game prompt shown while the browser is open; its CANCEL ends the sign-in.</summary>
    public static void ShowPrompt(GameObject? prompt, bool show) => prompt?.SetActive(show);
}
