namespace Cadenzo.Server;

// Request bodies and answers as the game writes and reads them: field names and order are the wire's.
#pragma warning disable CS0649, IDE1006
internal sealed class LoginForm
{
    public string email_id = "";
    public string email = "";
    public string username = "";
    public string avatar = "";
}

internal sealed class UpdateSongForm
{
    public string email_id = "";
    public int song_id;
    public int highscore_normal;
    public int highscore_hard;
    public bool has_buy;
    public bool is_open;
}

internal sealed class UpdateAllSongForm
{
    public string email = "";
    public List<UpdateSongForm> songs = new();
}

internal sealed class UpdateMoneyForm
{
    public string email_id = "";
    public int gem;
    public int note;
}

internal sealed class RateForm
{
    public int rate;
    public string review = "";
}

internal sealed class LoginResponse
{
    public int userId;
    public string nickname = "";
    public int gem;
    public int note;
    /// <summary>
    /// 0 for an account created by this login, 1 for one that existed.
    /// </summary>
    public int status;
    public int error;
    public string msg = "";
}

internal sealed class TopSong
{
    public List<int> newUpdateSongIds = new();
    public List<int> topWeekSongIds = new();
    public int error;
    public string msg = "";
}

internal sealed class Answer
{
    public int error;
    public string msg = "";
}

internal sealed class UserSongs
{
    public int error;
    public string msg = "";
    public string email = "";
    public int gem;
    public int note;
    public List<UpdateSongForm> songs = new();
}

internal sealed class TopScoreEntry
{
    /// <summary>
    /// Starts at 1.
    /// </summary>
    public int rank;
    public string nickname = "";
    public int highscore_normal;
    public int highscore_hard;
}

internal sealed class TopScores
{
    public int error;
    public string msg = "";
    public int song_id;
    public List<TopScoreEntry> top = new();

    /// <summary>The asking account's own entry; absent for "-1" or an account without a score.</summary>
    public TopScoreEntry? mine;
}

internal sealed class LeaderboardEntry
{
    public int rank;
    public string name = "";
    public int score;
}

internal sealed class Leaderboard
{
    public int error;
    public string msg = "";
    public List<LeaderboardEntry> entries = new();

    /// <summary>The asking account's own place; null when nobody is named or the account has no score.</summary>
    public LeaderboardEntry? mine;
}
#pragma warning restore CS0649, IDE1006
