namespace Cadenzo;

/// <summary>One song's best scores in one mode, from the game server: names only, highest first.</summary>
public class Leaderboard
{
    public int error;
    public string msg = "";
    public List<LeaderboardEntry> entries = new();

    /// <summary>The signed-in account's own place; null when it has no score there (or nobody is signed in).</summary>
    public LeaderboardEntry? mine;
}

/// <summary>A place on a <see cref="Leaderboard"/>; equal scores share a rank.</summary>
public class LeaderboardEntry
{
    public int rank;
    public string name = "";
    public int score;
}
