#pragma warning disable CS0649, CS0414 // filled in as the HUD is built
namespace Cadenzo;

/// <summary>The play scene's HUD: score, combo, judgement badge, progress bar and background.</summary>
public partial class UIManager : Component
{
    private static UIManager? _instance;

    // Counters shared with the pause and results half.
    private int _countCombo;
    private int _totalBad;
    private int _totalGreat;
    private int _totalPerfect;
    private int _totalMiss;
    private int _maxCombo;
    private int _totalNote;
    private int _countScore;
    private bool _fadingDone;

    public static UIManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        OnStartResults();
    }

    /// <summary>Wires the pause and results buttons (the other half of this class).</summary>
    partial void OnStartResults();
}
