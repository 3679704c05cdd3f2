namespace Cadenzo;

/// <summary>
/// Tells the player, once, that the save was found damaged at start: how much of it was kept and
/// where the damaged file is. Shown over the first start-up or lobby screen.
/// </summary>
public class SaveRecoveredNotice : Component
{
    public const string Header = "SAVE REPAIRED";

    public StoreRecovery? Recovery;

    public string Description => Recovery == null ? "" : DescriptionOf(Recovery);

    public static string DescriptionOf(StoreRecovery r) =>
        (r.Kept == 0
            ? "Your save was damaged and nothing in it could be read: the game starts afresh."
            : "Your save was damaged and has been repaired: " + Values(r.Kept) + " kept"
                + (r.Lost > 0 ? ", " + r.Lost + " could not be read." : r.Lost == 0 ? ", nothing lost." : "."))
        + " The damaged file is kept at\n" + BreakPath(r.DamagedFile, PathLineChars);

    // About as many characters as the dialog's text box holds on a line.
    private const int PathLineChars = 38;

    /// <summary>A long path in lines broken after its separators (a path has no spaces to wrap at); nothing is left out.</summary>
    public static string BreakPath(string path, int lineChars)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        int start = 0;
        while (start < path.Length)
        {
            int sep = path.IndexOfAny(['/', '\\'], start);
            string part = sep < 0 ? path[start..] : path[start..(sep + 1)];
            if (line.Length > 0 && line.Length + part.Length > lineChars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            line.Append(part);
            start += part.Length;
        }
        lines.Add(line.ToString());
        return string.Join("\n", lines);
    }

    /// <summary>Hangs the notice on the first start-up or lobby screen that <paramref name="scenes"/> loads.</summary>
    public static void ShowOnFirstMenu(SceneManager scenes, StoreRecovery recovery)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.Name != GameScenes.Startup && scene.Name != StringDefine.SCENE_LOBBY)
            {
                return;
            }
            scenes.SceneLoaded -= OnLoaded;
            new GameObject("SaveRecovered").AddComponent<SaveRecoveredNotice>().Recovery = recovery;
        }
        scenes.SceneLoaded += OnLoaded;
    }

    protected override void Start() => StartCoroutine(IEShow());

    private static string Values(int n) => n == 1 ? "1 saved value" : n + " saved values";

    private IEnumerator IEShow()
    {
        // The shared dialog is ready once its controller has started; another dialog goes first.
        yield return null;
        while (LoadingCtrl.Instance is { IsAnnouncementOpen: true })
        {
            yield return null;
        }
        Log.Warn("save repair shown to the player: " + Description);
        LoadingCtrl.Instance?.ShowAnnouncement(Header, Description, "O K", "O K", null, null);
    }
}
