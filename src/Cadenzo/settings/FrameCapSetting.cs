namespace Cadenzo;

/// <summary>
/// The frame cap: the most frames a second the game draws (0 = no cap of its own), stored, stepped
/// through a short list in the sound panel. A cap given on the command line holds for that run and
/// is not stored. The desktop loop reads <see cref="Current"/> every frame.
/// </summary>
public class FrameCapSetting : Component
{
    public const string Key = "MAX_FPS";
    public const int MaxFps = 1000;

    /// <summary>The caps a player steps through; 0 is "OFF".</summary>
    public static readonly int[] Steps = { 0, 30, 60, 120, 144, 240 };

    public UIButton? _btnPrev;
    public UIButton? _btnNext;
    public Text? _txtValue;

    /// <summary>A cap for this run only (the command line's), or 0.</summary>
    public static int Override { get; set; }

    /// <summary>The cap in force: the run's own, else the stored one; 0 when there is none.</summary>
    public static int Current => Override > 0 ? Override : Stored;

    public static int Stored
    {
        get
        {
            int v = Services.Store.GetInt(Key);
            return v is > 0 and <= MaxFps ? v : 0;
        }
    }

    /// <summary>"OFF" or "60 FPS".</summary>
    public static string Describe(int fps) => fps > 0 ? fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS" : "OFF";

    protected override void Awake()
    {
        _btnPrev?.OnClick.AddListener(OnClickPrev);
        _btnNext?.OnClick.AddListener(OnClickNext);
    }

    protected override void OnEnable() => Show();

    public void OnClickPrev() => Step(-1);

    public void OnClickNext() => Step(1);

    private void Step(int by)
    {
        // A stored value off the list steps from the nearest step below it.
        int stored = Stored;
        int at = 0;
        for (int i = 0; i < Steps.Length; i++)
        {
            if (Steps[i] <= stored)
            {
                at = i;
            }
        }
        int next = Steps[Math.Clamp(at + by, 0, Steps.Length - 1)];
        Services.Store.SetInt(Key, next);
        Services.Store.Flush();
        Show();
    }

    private void Show()
    {
        if (_txtValue != null)
        {
            _txtValue.Value = Override > 0 ? Describe(Override) + " (command line)" : Describe(Stored);
        }
    }
}
