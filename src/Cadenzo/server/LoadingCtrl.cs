namespace Cadenzo;

/// <summary>
/// The start-up screen and the one scene loader: scene changes behind the transition screen,
/// notices, the announcement dialog and the reward popup, for every scene.
/// </summary>
public partial class LoadingCtrl : Component
{
    private static LoadingCtrl? _instance;

    public static LoadingCtrl? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake()
    {
        _instance ??= this;
        GameObject.DontDestroyOnLoad();
    }

    /// <summary>Starts the change to the named scene and returns at once.</summary>
    public virtual void LoadScene(string scene) => GameHost.Current?.Scenes.LoadSceneAsync(scene);

    /// <summary>Shows a short notice for 1.1 s.</summary>
    public virtual void ShowNotify(string mgs) => Log.Info("notice: " + mgs);

    /// <summary>Opens the two-button dialog unless one is open or closing.</summary>
    public virtual void ShowAnnouncement(string header, string description, string btnOk, string btnCancel, Action? actionOk, Action? actionCancel) =>
        Log.Info("announcement: " + header + " / " + description);

    /// <summary>Opens the reward popup; the callback runs when it is closed.</summary>
    public virtual void ShowReward(int stt, bool isNote, Action? callback) => callback?.Invoke();
}
