namespace Cadenzo;

/// <summary>The server's answer to the login; 0 in <see cref="status"/> is a new account.</summary>
public class LoginResponse
{
    public int userId;
    public string nickname = "";
    public int gem;
    public int note;
    public int status;
    public int error;
    public string msg = "";
}
