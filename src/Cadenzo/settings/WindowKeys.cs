namespace Cadenzo;

/// <summary>
/// Keys that work on every screen: the fullscreen key and Alt+Enter switch between borderless
/// fullscreen and a window (remembered for the next start), and the FPS key shows frame rate and
/// frame time in a corner. Lives on a surviving object.
/// </summary>
public sealed class WindowKeys : Component
{
    public const string BorderlessKey = "WINDOW_BORDERLESS";
    public const string FpsKey = "SHOW_FPS";
    private const float SampleSeconds = 0.5f;

    private static WindowKeys? _instance;

    // Set when made.
    public GameObject? _fpsPanel;
    public Text? _txtFps;
    public Text? _txtFrameMs;

    private int _frames;
    private float _elapsed;

    /// <summary>
    /// Also tests IsDestroyed, so a destroyed component is not handed out while the field still
    /// refers to it.
    /// </summary>
    public static WindowKeys? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Makes the surviving object with its corner overlay.</summary>
    public static WindowKeys Create()
    {
        var canvas = Ui.Canvas("WindowOverlay", 3000);
        var go = canvas.GameObject;
        // Inactive until its fields are set, so it wakes with them.
        go.SetActive(false);
        var keys = go.AddComponent<WindowKeys>();
        // Its centre sits half its height and a margin below the top edge, so both lines show.
        var panel = Ui.Image(go, "Fps", Ui.RoundedSprite(64, 64, 12), Theme.Night.WithAlpha(0.7f), Ui.TopRight, new Vector2(-110, -58), new Vector2(200, 76));
        panel.RaycastTarget = false;
        keys._txtFps = Ui.Text(panel.GameObject, "FpsValue", "0", new TextStyle(30, Theme.Mint, Bold: true, Align: TextAnchor.MiddleRight), Ui.Center, new Vector2(-30, 16), new Vector2(100, 34));
        Ui.Text(panel.GameObject, "FpsLabel", "FPS", new TextStyle(22, Theme.TextDim, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(55, 16), new Vector2(70, 30));
        keys._txtFrameMs = Ui.Text(panel.GameObject, "FrameValue", "0", new TextStyle(30, Theme.TextWarm, Bold: true, Align: TextAnchor.MiddleRight), Ui.Center, new Vector2(-30, -18), new Vector2(100, 34));
        Ui.Text(panel.GameObject, "FrameLabel", "MS", new TextStyle(22, Theme.TextDim, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(55, -18), new Vector2(70, 30));
        keys._fpsPanel = panel.GameObject;
        go.SetActive(true);
        go.DontDestroyOnLoad();
        return keys;
    }

    public bool FpsShown => _fpsPanel != null && _fpsPanel.ActiveSelf;

    protected override void Awake()
    {
        _instance = this;
        Services.Device.Borderless = Services.Store.GetInt(BorderlessKey) == 1;
        _fpsPanel?.SetActive(Services.Store.GetInt(FpsKey) == 1);
    }

    protected override void OnDestroy()
    {
        // Clears the field only if it still points here, so destroying an older instance leaves a
        // newer one registered.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Borderless fullscreen and back; the choice is stored.</summary>
    public void ToggleFullscreen()
    {
        bool on = !Services.Device.Borderless;
        Services.Device.Borderless = on;
        Services.Store.SetInt(BorderlessKey, on ? 1 : 0);
        Services.Store.Flush();
    }

    public void ToggleFps()
    {
        if (_fpsPanel == null)
        {
            return;
        }
        bool on = !_fpsPanel.ActiveSelf;
        // Switches only the child panel; this component stays active, so its keys still work with
        // the overlay hidden.
        _fpsPanel.SetActive(on);
        // Starts a fresh sample, so frames counted before hiding do not mix into the first reading
        // after showing.
        _frames = 0;
        _elapsed = 0;
        Services.Store.SetInt(FpsKey, on ? 1 : 0);
    }

    protected internal override void Update()
    {
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        // The binding is looked up each frame, so a rebind works at once. Enter is reserved in
        // KeyBindings, so Alt+Enter cannot clash with a newly bound key.
        if (Input.GetKeyDown(KeyBindings.Get(KeyAction.Fullscreen)) || (alt && Input.GetKeyDown(Key.Enter)))
        {
            ToggleFullscreen();
        }
        if (Input.GetKeyDown(KeyBindings.Get(KeyAction.FpsOverlay)))
        {
            ToggleFps();
        }
        if (!FpsShown)
        {
            return;
        }
        _frames++;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= SampleSeconds)
        {
            // Averages over the sample: 30 frames in 0.5 s give 60 FPS and 16.67, shown as 17 ms.
            // Neither divisor can be zero, as a frame was just counted and the elapsed time has
            // reached SampleSeconds.
            int fps = (int)MathF.Round(_frames / _elapsed);
            int ms = (int)MathF.Round(1000f * _elapsed / _frames);
            // Both numbers come from the same string table, so it must reach the larger: one frame
            // of 0.6 s gives 2 FPS but 600 ms.
            NumberStrings.EnsureUpTo(Math.Max(fps, ms));
            if (_txtFps != null)
            {
                _txtFps.Value = NumberStrings.Get(fps);
            }
            if (_txtFrameMs != null)
            {
                _txtFrameMs.Value = NumberStrings.Get(ms);
            }
            _frames = 0;
            _elapsed = 0;
        }
    }
}
