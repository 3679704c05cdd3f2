namespace Cadenzo;

/// <summary>Body of the login request; keys and order as the server reads them.</summary>
public class LoginForm
{
    /// <summary>The identity provider's user id, not the e-mail address.</summary>
    public string email_id = "";
    public string email = "";
    public string username = "";
    public string avatar = "";
}
