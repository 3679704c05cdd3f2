namespace Cadenzo;

/// <summary>The play scene's HUD: score, combo, judgement badge, progress bar and background.</summary>
public partial class UIManager : Component
{
    private const float ScoreTweenSeconds = 0.3f;

    private static UIManager? _instance;

    // Set in the scene.
    public List<BG> _listBG = new();
    public List<Image> _listBGImage = new();
    public Image? _imgTimeLine;
    public Text? _txtTotalCombo;
    public Image? _txtStatusCombo;

    /// <summary>The score, grouped as every screen shows scores ("1,000,000").</summary>
    public Text? _txtCountScore;
    public Animator? _animCombo;
    public Sprite? _sprGreat;
    public Sprite? _sprPerfect;

    // The arithmetic of the play: the one place the counters live.
    private readonly ScoreKeeper _keeper = new();

    private bool _fadingDone;

    // The score display's count-up.
    private int _scoreFrom;
    private int _scoreTo;
    private float _scoreT = -1;
    private readonly ScoreText _scoreText = new();

    public static UIManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public int CountScore => _keeper.Score;

    public int CountCombo => _keeper.Combo;

    public int MaxCombo => _keeper.MaxCombo;

    public int TotalPerfect => _keeper.Perfect;

    public int TotalGreat => _keeper.Great;

    public int TotalBad => _keeper.Bad;

    public int TotalMiss => _keeper.Miss;

    public int TotalNote => _keeper.TotalNote;

    /// <summary>The Perfect weight in percent.</summary>
    public float PerfectWeight => _keeper.PerfectWeight;

    public bool IsPlaying => _fadingDone;

    /// <summary>The play's counters, score, rank and reward.</summary>
    public ScoreKeeper Keeper => _keeper;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        int bg = Services.Store.GetInt(StringDefine.BACKGROUND_SELECTED);
        var chosen = _listBG.Find(b => b.ID == bg);
        if (chosen == null && _listBG.Count > 0)
        {
            Log.Warn("stored background " + bg + " is not in the list; using the first one");
            chosen = _listBG[0];
        }
        var tint = MainScene.BackgroundTintAt(PlayOptions.DimPercent);
        foreach (var img in _listBGImage)
        {
            img.Color = tint;
        }
        if (chosen?.ImgBG != null)
        {
            foreach (var img in _listBGImage)
            {
                img.Sprite = chosen.ImgBG;
            }
            Log.Info("playing with note skin \"" + (MainGameController.Instance?.CurrentSkin.SkinName ?? "") + "\" and background \"" + chosen.Name + "\"");
        }
        OnStartResults();
        // Sent to the GPU a little each frame during play, not all in the frame the results open.
        PicturesAhead.Add(_objEndGame);
        PicturesAhead.Add(LoadingCtrl.Instance?._rewardCtrl?.GameObject);
    }

    /// <summary>Wires the pause and results buttons (the other half of this class).</summary>
    partial void OnStartResults();

    public void SetTotalNote(int note, string name)
    {
        _keeper.Begin(note);
        HitFeedback.Instance?.Begin(note);
        NumberStrings.EnsureUpTo(Math.Max(note, 1));
    }

    /// <summary>A judgement by its word ("Perfect", "Great", "Bad", "Miss"); any other word only refreshes the score display.</summary>
    public void UpdateCombo(string combo)
    {
        var judgement = ScoreKeeper.Parse(combo);
        if (judgement == null)
        {
            UpdateScore();
            return;
        }
        UpdateCombo(judgement.Value);
    }

    /// <summary>Counts a judgement and shows it: combo, badge and score.</summary>
    public void UpdateCombo(Judgement judgement)
    {
        int comboBefore = _keeper.Combo;
        bool comboRaised = _keeper.Record(judgement);
        if (comboBefore > 0 && _keeper.Combo == 0)
        {
            BreakCombo();
        }
        if (judgement == Judgement.Great)
        {
            SetBadge(_sprGreat);
        }
        else if (judgement == Judgement.Perfect)
        {
            SetBadge(_sprPerfect);
        }
        if (comboRaised)
        {
            DisplayCombo();
        }
        if (judgement != Judgement.Miss)
        {
            UpdateScore();
        }
    }

    private void SetBadge(Sprite? sprite)
    {
        if (_txtStatusCombo != null)
        {
            _txtStatusCombo.Sprite = sprite;
            // An image without a sprite is a flat block: the badge shows only with a picture.
            _txtStatusCombo.Enabled = sprite != null;
        }
    }

    public void ShowCombo(string comboName)
    {
        _keeper.RaiseCombo();
        DisplayCombo();
    }

    /// <summary>Times the combo counter has dropped to zero and shaken.</summary>
    public int ComboBreaks { get; private set; }

    // The counter shows the drop at once, in the break colour, and shakes.
    private void BreakCombo()
    {
        ComboBreaks++;
        if (_txtTotalCombo != null)
        {
            _txtTotalCombo.Value = NumberStrings.Get(0);
            _txtTotalCombo.Color = Theme.Rose;
        }
        _animCombo?.SetTrigger("break");
    }

    private void DisplayCombo()
    {
        if (_txtTotalCombo != null)
        {
            _txtTotalCombo.Value = NumberStrings.Get(_keeper.Combo);
            _txtTotalCombo.Color = Theme.TextWarm;
        }
        _txtStatusCombo?.SetNativeSize();
        _animCombo?.SetTrigger("show");
    }

    /// <summary>Counts the shown score from whatever it shows now up to the score over 0.3 s.</summary>
    public void UpdateScore()
    {
        _scoreFrom = ShownScore;
        _scoreTo = _keeper.Score;
        _scoreT = 0;
    }

    /// <summary>The number the score display shows.</summary>
    public int ShownScore => _txtCountScore == null ? 0 : NumberStrings.ParseShown(_txtCountScore.Value);

    private void ShowScore(int value)
    {
        if (_txtCountScore != null)
        {
            _txtCountScore.Value = _scoreText.Format(value);
        }
    }

    /// <summary>Play has begun: the progress bar follows the song.</summary>
    public void Gameready() => _fadingDone = true;

    protected internal override void Update()
    {
        if (_fadingDone && _imgTimeLine != null && MainGameController.Instance is { } ctrl)
        {
            _imgTimeLine.FillAmount = Math.Clamp(ctrl.GetTimeLineSong(), 0, 1);
        }
        if (_scoreT >= 0)
        {
            _scoreT += Time.DeltaTime;
            float k = Math.Min(1, _scoreT / ScoreTweenSeconds);
            float e = Tween.Evaluate(Ease.OutQuad, k);
            ShowScore(_scoreFrom + (int)MathF.Round((_scoreTo - _scoreFrom) * e));
            if (k >= 1)
            {
                _scoreT = -1;
            }
        }
    }
}
