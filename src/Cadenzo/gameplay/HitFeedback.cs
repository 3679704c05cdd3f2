namespace Cadenzo;

/// <summary>
/// Feedback where the eyes are: a short judgement pop at the note (with an early or late mark for
/// Great and Bad), the hit-error meter of the last hits, and the play's timing summary for the
/// results. Every picture is made with the scene and stepped here without tweens, so a hit
/// allocates nothing.
/// </summary>
public sealed class HitFeedback : Component
{
    public const float PopSeconds = 0.5f;

    private static HitFeedback? _instance;

    // Set in the scene.
    public Text[] _popWords = [];
    public Text[] _popMarks = [];
    public Image[] _meterTicks = [];
    public Image? _meterMean;
    public float _meterHalfWidth = 240;

    private readonly HitErrorMeter _meter = new();
    private readonly TimingSummary _summary = new();
    private float[] _popAge = [];
    private Vector2[] _popAt = [];
    private int _nextPop;
    private int _shownVersion = -1;

    public static HitFeedback? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public HitErrorMeter Meter => _meter;

    public TimingSummary Summary => _summary;

    /// <summary>Where a pop sits in the canvas (reference pixels from the centre).</summary>
    public Vector2 PopPosition(int i) => _popWords[i].GameObject.LocalPosition2;

    /// <summary>The pop that showed last, or -1.</summary>
    public int LastPop { get; private set; } = -1;

    protected override void Awake()
    {
        _instance = this;
        _popAge = new float[_popWords.Length];
        _popAt = new Vector2[_popWords.Length];
        for (int i = 0; i < _popWords.Length; i++)
        {
            _popAge[i] = -1;
            _popWords[i].GameObject.SetActive(false);
        }
        foreach (var t in _meterTicks)
        {
            t.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void Begin(int totalNote)
    {
        _summary.Begin(totalNote);
        _meter.Clear();
    }

    public static Color ColorOf(Judgement j) => j switch
    {
        Judgement.Perfect => Theme.Gold,
        Judgement.Great => Theme.Mint,
        Judgement.Bad => Theme.Orange,
        _ => Theme.Rose,
    };

    public static string WordOf(Judgement j) => j switch
    {
        Judgement.Perfect => "PERFECT",
        Judgement.Great => "GREAT",
        Judgement.Bad => "BAD",
        _ => "MISS",
    };

    /// <summary>"EARLY" or "LATE" for a Great or a Bad, nothing otherwise (error in ms, positive: late).</summary>
    public static string MarkOf(Judgement j, float errorMs) => j is Judgement.Great or Judgement.Bad
        ? (errorMs < 0 ? "EARLY" : "LATE")
        : "";

    /// <summary>
    /// One judgement at a world point. <paramref name="timed"/> hits (a press or a release judged by its
    /// time) also go to the meter and the summary; a Miss or a finished hold has no error to show.
    /// </summary>
    public void Report(Judgement judgement, float errorMs, bool timed, Vector3 world, float songMs)
    {
        if (timed)
        {
            _meter.Add(errorMs);
            _summary.Record(songMs, errorMs);
        }
        _summary.RecordJudgement(songMs, judgement);
        if (_popWords.Length == 0)
        {
            return;
        }
        int i = _nextPop;
        _nextPop = (_nextPop + 1) % _popWords.Length;
        var word = _popWords[i];
        word.Value = WordOf(judgement);
        word.Color = ColorOf(judgement);
        if (i < _popMarks.Length)
        {
            _popMarks[i].Value = MarkOf(judgement, errorMs);
            _popMarks[i].Color = errorMs < 0 ? Theme.Sky : Theme.Rose;
        }
        _popAt[i] = CanvasPoint(world);
        _popAge[i] = 0;
        word.GameObject.SetActive(true);
        word.GameObject.SetAsLastSibling();
        Place(i);
        LastPop = i;
    }

    /// <summary>A world point in the HUD canvas's reference pixels, kept inside the window.</summary>
    public static Vector2 CanvasPoint(Vector3 world)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return Vector2.Zero;
        }
        var s = cam.WorldToScreenPoint(world);
        var screen = Camera.ScreenSize;
        float k = Canvas.ScaleFactor > 0 ? Canvas.ScaleFactor : 1;
        var p = new Vector2((s.X - (screen.X / 2)) / k, ((screen.Y / 2) - s.Y) / k);
        // The pop sits below the note, clear of the lyric that rises from it; near the bottom it goes
        // beside the note (above would be the lyric's way up).
        var half = Canvas.CanvasSize / 2;
        float x = p.X;
        float y = p.Y - PopLift;
        if (y < -half.Y + 110)
        {
            y = p.Y - 20;
            x = p.X + (p.X > half.X - 480 ? -PopAside : PopAside);
        }
        return new Vector2(Math.Clamp(x, -half.X + 130, half.X - 130), Math.Clamp(y, -half.Y + 60, half.Y - 60));
    }

    private const float PopLift = 90;
    private const float PopAside = 320;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _popAge.Length; i++)
        {
            if (_popAge[i] < 0)
            {
                continue;
            }
            _popAge[i] += dt;
            if (_popAge[i] >= PopSeconds)
            {
                _popAge[i] = -1;
                _popWords[i].GameObject.SetActive(false);
                continue;
            }
            Place(i);
        }
        if (_shownVersion != _meter.Version)
        {
            _shownVersion = _meter.Version;
            ShowMeter();
        }
    }

    private void Place(int i)
    {
        float k = _popAge[i] / PopSeconds;
        var go = _popWords[i].GameObject;
        // Pops in over the first fifth, rises a little and fades over the last half.
        float scale = k < 0.2f ? 0.7f + (1.5f * k) : 1f;
        go.LocalScale = new Vector3(scale, scale, 1);
        go.LocalPosition2 = _popAt[i] + new Vector2(0, 30 * k);
        float a = k < 0.5f ? 1 : 1 - ((k - 0.5f) * 2);
        _popWords[i].Color = _popWords[i].Color.WithAlpha(a);
        if (i < _popMarks.Length)
        {
            _popMarks[i].Color = _popMarks[i].Color.WithAlpha(a);
        }
    }

    private void ShowMeter()
    {
        int n = _meter.Count;
        for (int i = 0; i < _meterTicks.Length; i++)
        {
            var tick = _meterTicks[i];
            if (i >= n)
            {
                tick.Enabled = false;
                continue;
            }
            float e = _meter[i];
            tick.Enabled = true;
            tick.GameObject.LocalPosition2 = new Vector2(HitErrorMeter.Place(e) * _meterHalfWidth, 0);
            var j = Math.Abs(e) <= NoteTiming.PerfectMs ? Judgement.Perfect : Math.Abs(e) <= NoteTiming.GreatLateMs ? Judgement.Great : Judgement.Bad;
            // The newest tick is the brightest.
            tick.Color = ColorOf(j).WithAlpha(0.25f + (0.75f * (i + 1) / n));
        }
        if (_meterMean != null)
        {
            _meterMean.Enabled = n > 0;
            _meterMean.GameObject.LocalPosition2 = new Vector2(HitErrorMeter.Place(_meter.Mean) * _meterHalfWidth, _meterMean.GameObject.LocalPosition2.Y);
        }
    }
}
