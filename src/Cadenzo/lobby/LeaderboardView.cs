using System.Globalization;

namespace Cadenzo;

/// <summary>
/// A song's leaderboard in a few lines: the top places (rank, name, score), the signed-in player's own
/// place, or one line saying why there is none. Only the answer to the latest ask is painted, so a late
/// answer for a song no longer shown changes nothing.
/// </summary>
public class LeaderboardView : Component
{
    public const int Top = 5;
    public const string Loading = "Loading leaderboard...";
    public const string NoServer = "Leaderboard unavailable: no game server";
    public const string Offline = "Leaderboard unavailable: offline";
    public const string Failed = "Leaderboard unavailable: the game server did not answer";
    public const string Empty = "No scores yet: be the first";

    /// <summary>How long the results wait for the play's own update to land before asking anyway.</summary>
    public const double UpdateWaitSeconds = 5;

    public Text? _txtHeader;
    public Text? _txtStatus;

    /// <summary>One row per place, the own place last: "rank  name" and the score beside it.</summary>
    public List<Text> _names = new();
    public List<Text> _scores = new();

    private int _ask;
    private Coroutine? _waiting;

    /// <summary>The song and mode last asked for; -1 before any ask.</summary>
    public int SongId { get; private set; } = -1;

    public int Mode { get; private set; }

    /// <summary>True from an ask until its answer is painted.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The board painted last; null while loading or when unavailable.</summary>
    public Leaderboard? Board { get; private set; }

    /// <summary>Asks for a song's board in a mode (0 normal, 1 hard) and shows the loading line until it comes.</summary>
    public void Show(int songId, int mode) => Ask(songId, mode, waitForUpdates: false);

    /// <summary>
    /// The same after a play: the ask waits until the requests already sent (the play's own score among
    /// them) are answered, so the new score can be on the board; never longer than <see cref="UpdateWaitSeconds"/>.
    /// </summary>
    public void ShowAfterUpdates(int songId, int mode) => Ask(songId, mode, waitForUpdates: true);

    /// <summary>Forgets the ask in flight: its answer, when it comes, is ignored.</summary>
    public void Forget()
    {
        _ask++;
        _waiting?.Stop();
        _waiting = null;
        IsLoading = false;
    }

    private void Ask(int songId, int mode, bool waitForUpdates)
    {
        Forget();
        int ask = _ask;
        SongId = songId;
        Mode = mode;
        Board = null;
        if (_txtHeader != null)
        {
            _txtHeader.Value = "LEADERBOARD  \u00b7  " + (mode == 1 ? "HARD" : "NORMAL");
        }
        var api = ApiLinker.Instance;
        if (api == null || !GameServerAddress.IsSet)
        {
            Paint(NoServer);
            return;
        }
        if (!Services.Device.IsNetworkReachable)
        {
            Paint(Offline);
            return;
        }
        IsLoading = true;
        Paint(Loading);
        if (waitForUpdates && api.InFlight > 0 && GameObject.ActiveInHierarchy)
        {
            _waiting = StartCoroutine(IEAskAfterUpdates(api, ask));
            return;
        }
        Request(api, ask);
    }

    private IEnumerator IEAskAfterUpdates(ApiLinker api, int ask)
    {
        double until = Time.RealTime + UpdateWaitSeconds;
        yield return new WaitUntil(() => api.IsDestroyed || api.InFlight == 0 || Time.RealTime >= until);
        _waiting = null;
        if (ask == _ask && !api.IsDestroyed)
        {
            Request(api, ask);
        }
    }

    private void Request(ApiLinker api, int ask)
    {
        int song = SongId;
        api.RequestLeaderboard(song, Mode, board =>
        {
            if (ask != _ask || IsDestroyed)
            {
                return;
            }
            IsLoading = false;
            Board = board;
            if (board == null)
            {
                Paint(Failed);
                return;
            }
            Paint(board);
        });
    }

    private void Paint(string status)
    {
        SetText(_txtStatus, status, true);
        for (int i = 0; i < _names.Count; i++)
        {
            SetText(_names[i], "", false);
            SetText(i < _scores.Count ? _scores[i] : null, "", false);
        }
    }

    private void Paint(Leaderboard board)
    {
        var rows = Rows(board, Math.Max(0, _names.Count - 1));
        SetText(_txtStatus, rows.Count == 0 ? Empty : "", rows.Count == 0);
        // The own place keeps the last row, so it stands apart from the top places.
        for (int i = 0; i < _names.Count; i++)
        {
            bool own = i == _names.Count - 1;
            var row = own ? rows.Find(r => r.Mine) : i < rows.Count && !rows[i].Mine ? rows[i] : null;
            SetText(_names[i], row == null ? "" : row.Caption, row != null);
            SetText(i < _scores.Count ? _scores[i] : null, row == null ? "" : row.Score, row != null);
        }
    }

    /// <summary>
    /// The lines a board shows: up to <paramref name="top"/> places in order, then the player's own place
    /// (marked <see cref="BoardRow.Mine"/>) when it has one.
    /// </summary>
    public static List<BoardRow> Rows(Leaderboard board, int top)
    {
        var rows = new List<BoardRow>();
        foreach (var e in board.entries.Take(top))
        {
            rows.Add(new BoardRow(Place(e.rank) + "  " + NameOf(e), NumberStrings.Score(e.score), false));
        }
        if (board.mine is { } mine)
        {
            rows.Add(new BoardRow("YOU  " + Place(mine.rank), NumberStrings.Score(mine.score), true));
        }
        return rows;
    }

    private static string Place(int rank) => "#" + rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>Longer names are cut so they cannot run into the score beside them.</summary>
    public const int NameLength = 18;

    // An account without a name still holds its place.
    private static string NameOf(LeaderboardEntry e)
    {
        string name = e.name.Trim();
        if (name.Length == 0)
        {
            return "(no name)";
        }
        var info = new StringInfo(name);
        return info.LengthInTextElements > NameLength ? info.SubstringByTextElements(0, NameLength - 1) + "..." : name;
    }

    private static void SetText(Text? t, string value, bool shown)
    {
        if (t != null)
        {
            t.Value = value;
            t.GameObject.SetActive(shown);
        }
    }

    /// <summary>
    /// Builds the view on <paramref name="parent"/>: a rounded box <paramref name="width"/> wide with the
    /// header and status on top and the rows (the top places and the own place) in <paramref name="columns"/> columns.
    /// </summary>
    public static LeaderboardView Build(GameObject parent, string name, Vector2 anchor, Vector2 at, float width, int columns, float fontSize = 26)
    {
        int rowsPerColumn = (Top + 1 + columns - 1) / columns;
        float line = fontSize * 1.5f;
        var size = new Vector2(width, BoxHeight(columns, fontSize));
        var box = Ui.Image(parent, name, Ui.RoundedSprite((int)size.X, (int)size.Y, 28), Theme.Panel, anchor, at, size);
        box.RaycastTarget = false;
        var go = box.GameObject;
        var view = go.AddComponent<LeaderboardView>();
        const float pad = 28;
        float top = (size.Y / 2) - pad - (line / 2);
        view._txtHeader = Ui.Text(go, "txtHeader", "LEADERBOARD", new TextStyle(fontSize * 0.9f, Theme.Teal, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(0, top), new Vector2(width - (2 * pad), line));
        view._txtStatus = Ui.Text(go, "txtStatus", "", new TextStyle(fontSize, Theme.TextDim, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(0, top - line), new Vector2(width - (2 * pad), line));
        float columnWidth = (width - (2 * pad) - ((columns - 1) * pad)) / columns;
        for (int i = 0; i <= Top; i++)
        {
            int col = i / rowsPerColumn;
            int row = i % rowsPerColumn;
            float x = -(width / 2) + pad + (col * (columnWidth + pad)) + (columnWidth / 2);
            float y = top - ((row + 1) * line);
            bool own = i == Top;
            var color = own ? Theme.Gold : Color.White;
            var names = Ui.Text(go, own ? "txtMine" : "txtPlace" + (i + 1), "", new TextStyle(fontSize, color, Bold: own, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(x, y), new Vector2(columnWidth, line));
            var score = Ui.Text(go, own ? "txtMineScore" : "txtScore" + (i + 1), "", new TextStyle(fontSize, color, Bold: true, Align: TextAnchor.MiddleRight), Ui.Center, new Vector2(x, y), new Vector2(columnWidth, line));
            names.GameObject.SetActive(false);
            score.GameObject.SetActive(false);
            view._names.Add(names);
            view._scores.Add(score);
        }
        return view;
    }

    /// <summary>The height <see cref="Build"/> gives the box.</summary>
    public static float BoxHeight(int columns, float fontSize = 26) => (2 * 28) + ((1 + ((Top + 1 + columns - 1) / columns)) * fontSize * 1.5f);
}

/// <summary>One line of a <see cref="LeaderboardView"/>: "#rank  name" (or "YOU  #rank") and the score.</summary>
public sealed record BoardRow(string Caption, string Score, bool Mine);
