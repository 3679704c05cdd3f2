using Observer;

namespace Cadenzo;

/// <summary>
/// One note on screen (tap, pair, hold, drag or a lyric syllable): grows into view against the song
/// clock, judges the touch by its distance from the note's time, reports it and returns to the pool.
/// </summary>
public class NoteTapCtrl : BaseObject
{
    private const float TimeHold = 0.7f;

    // How long after its time a note can still be pressed (ms).
    private const float LateMs = NoteTiming.LateMs;

    /// <summary>Notes released and not yet returned (autoplay walks them).</summary>
    public static readonly List<NoteTapCtrl> Active = new();

    private bool _isPress;

    // Set in the note template.
    public Text? _txtLyrics;
    public Image? _imgCircle;
    public Image? _imgNote;
    public Image? _imgHoldCountDown;
    public Sprite? _sprNoteFade;
    public GameObject? _fxHold_1;
    public GameObject? _fxHold_2;

    /// <summary>The touch area's image; enabling it turns touch detection on.</summary>
    public Image? _myBtnTouch;

    private float _myBmp;

    // The drawn schedule, stretched to the approach time: when the note starts growing and when its
    // circle starts closing (ms before its time). Taps open at the judgement's own moment.
    private float _appearMs = NoteTiming.AppearMs;
    private float _circleMs = NoteTiming.OpenMs;
    private bool _isDelayCircle;
    private bool _isApear;
    private bool _isMiss;
    private bool _canTap;
    private float _timeHold = TimeHold;
    private float _timeBeginHold;
    private float _coutTimeHold;
    private TypeNote _myType;

    /// <summary>Note time minus the frame's song clock (ms); positive while early. Touches are judged by their own time.</summary>
    public float time;

    private bool _scaleHold;
    private GameObject? _particleHold;
    private bool _isPause;
    private string _lyric = "";

    public int MyID;

    public TypeNote MyType => _myType;

    public bool CanTap => _canTap;

    public bool IsPress => _isPress;

    public float NoteTime => _myBmp;

    protected override void Awake()
    {
        this.RegisterListener(EventID.OnGamePause, OnListenGamePause);
        this.RegisterListener(EventID.OnGameResume, OnListenGameResume);
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
    }

    public void InitNoteTap(Note note, SkinNote skin)
    {
        _myBmp = note.BMPNote;
        // Upper-case copies are made once per note, at release, from a small cache.
        _lyric = LyricCase.Upper(note.Lyric);
        if (_txtLyrics != null)
        {
            _txtLyrics.Value = _lyric;
            _txtLyrics.Color = Color.White;
            _txtLyrics.GameObject.LocalScale = Vector3.One;
        }
        _isMiss = false;
        _canTap = false;
        _isPress = false;
        _isDelayCircle = true;
        _isApear = true;
        _myType = note.TypeNote;
        MyID = note.Id;
        _particleHold = null;
        // A hold lasts its span of song time: longer in real time when the song runs slower.
        _timeHold = TimeHold / (MainGameController.Instance?.Rate ?? 1f);
        var ctrl = MainGameController.Instance;
        time = _myBmp - (ctrl?.GetCurrentSongPos() ?? 0);
        float stretch = (ctrl?.ApproachMs ?? PlayOptions.DefaultApproachMs) / PlayOptions.DefaultApproachMs;
        _appearMs = NoteTiming.AppearMs * stretch;
        _circleMs = NoteTiming.OpenMs * stretch;
        SetTouch(true);
        GameObject.LocalScale = Vector3.Zero;
        if (_imgCircle != null)
        {
            _imgCircle.GameObject.LocalScale = new Vector3(3.5f, 3.5f, 1);
            _imgCircle.GameObject.LocalRotation = 0;
            _imgCircle.Color = Color.White.WithAlpha(0.4f);
            _imgCircle.Sprite = skin.ImgCircleScale;
        }
        if (_imgNote != null)
        {
            _imgNote.GameObject.LocalScale = Vector3.One;
            _imgNote.Color = Color.White;
        }
        SetHoldRing(false);
        SetHoldDecorations(false);
        bool noLyric = string.IsNullOrEmpty(note.Lyric);
        switch (_myType)
        {
            case TypeNote.NHAN_BINH_THUONG:
            case TypeNote.NHAN_2_NOTE:
                SetNoteSprite(noLyric ? skin.ImgTapNoLyrics : skin.ImgTapLyric);
                SetCircleSize(170);
                break;
            case TypeNote.HOLD_1_NOTE_CO_LYRICS:
                SetNoteSprite(noLyric ? skin.ImgHoldNoLyrics : skin.ImgHoldLyric);
                SetCircleSize(170);
                SetHoldRing(true);
                if (_imgHoldCountDown != null)
                {
                    _imgHoldCountDown.FillAmount = 1;
                    _imgHoldCountDown.Sprite = skin.ImgHoldBorder;
                }
                break;
            case TypeNote.VUOT_LIEN_TIEP:
                SetNoteSprite(skin.ImgDrag);
                SetCircleSize(100);
                break;
            case TypeNote.ONLY_LYRICS:
                if (_imgNote != null)
                {
                    _imgNote.GameObject.LocalScale = Vector3.Zero;
                }
                if (_imgCircle != null)
                {
                    _imgCircle.GameObject.LocalScale = Vector3.Zero;
                }
                break;
        }
        _imgNote?.SetNativeSize();
        if (_myBtnTouch != null && _imgNote?.Sprite != null)
        {
            _myBtnTouch.Rect.SizeDelta = _imgNote.Sprite.NaturalSize;
        }
        if (!Active.Contains(this))
        {
            Active.Add(this);
        }
    }

    /// <summary>
    /// 1 while the approach circle reaches no further past the field's frame than the note's own ring
    /// does (the layout keeps that margin clear of the HUD), falling to 0 as it grows beyond, so a
    /// large circle never spills over the frame onto the HUD.
    /// </summary>
    private static float InsideField(Image circle)
    {
        var go = circle.GameObject;
        float k = Math.Max(1, Math.Abs(go.LocalScale.X));
        float radius = circle.Rect.SizeDelta.X * 0.5f * Math.Abs(go.LossyScale.X);
        var at = go.WorldPosition;
        float room = Math.Min(Camera.FieldHalfWidth - Math.Abs(at.X), Camera.FieldHalfHeight - Math.Abs(at.Y)) + (radius / k);
        float over = radius - room;
        return over <= 0 ? 1 : Math.Clamp(1 - (over / (0.12f * radius)), 0, 1);
    }

    private void SetNoteSprite(Sprite? sprite)
    {
        if (_imgNote != null)
        {
            _imgNote.Sprite = sprite;
        }
    }

    private void SetCircleSize(float size)
    {
        if (_imgCircle != null)
        {
            _imgCircle.Rect.SizeDelta = new Vector2(size, size);
        }
    }

    private void SetTouch(bool on)
    {
        if (_myBtnTouch != null)
        {
            _myBtnTouch.Enabled = on;
        }
    }

    private void SetHoldRing(bool on) => _imgHoldCountDown?.GameObject.SetActive(on);

    private void SetHoldDecorations(bool on)
    {
        _fxHold_1?.SetActive(on);
        _fxHold_2?.SetActive(on);
    }

    protected internal override void Update()
    {
        if (_isPause)
        {
            return;
        }
        var ctrl = MainGameController.Instance;
        time = _myBmp - (ctrl != null ? ctrl.GetCurrentSongPos() : 0);
        // What the note looks like follows the drawn clock; when it takes a press and when it is
        // missed follow the heard one, so the visual offset never moves a judgement.
        float due = ctrl != null ? _myBmp - ctrl.GetJudgementSongPos() : time;
        if (!_canTap && due < NoteTiming.OpenMs && due >= -LateMs)
        {
            _canTap = true;
        }

        if (_isApear && time < _appearMs)
        {
            float s = 1 + ((_circleMs - time) / (_appearMs - _circleMs));
            if (s > 1)
            {
                _isApear = false;
                GameObject.LocalScale = new Vector3(1.2f, 1.2f, 1);
            }
            else
            {
                GameObject.LocalScale = new Vector3(1.2f * s, 1.2f * s, 1);
            }
        }

        if (_myType != TypeNote.ONLY_LYRICS && _isDelayCircle && time >= _circleMs && _imgCircle != null)
        {
            // Waiting at its largest while the note grows in.
            _imgCircle.Color = Color.White.WithAlpha(0.4f * InsideField(_imgCircle));
        }
        if (_myType != TypeNote.ONLY_LYRICS && _isDelayCircle && time < _circleMs && _imgCircle != null)
        {
            float u = time / _circleMs;
            if (u <= 0)
            {
                _imgCircle.GameObject.LocalScale = Vector3.Zero;
                _isDelayCircle = false;
            }
            else
            {
                float k = 1 + (2.5f * u);
                _imgCircle.GameObject.LocalScale = new Vector3(k, k, 1);
                _imgCircle.Color = Color.White.WithAlpha((0.7f + (0.3f * (1 - u))) * InsideField(_imgCircle));
                _imgCircle.GameObject.LocalRotation += 50 * Time.DeltaTime;
            }
        }

        if (due < -LateMs && !_isPress)
        {
            _canTap = false;
            SetTouch(false);
            if (!_isMiss && _myType != TypeNote.ONLY_LYRICS)
            {
                _isMiss = true;
                UIManager.Instance?.UpdateCombo(Judgement.Miss);
                HitFeedback.Instance?.Report(Judgement.Miss, 0, false, GameObject.WorldPosition, _myBmp);
            }
        }

        if (time < -LateMs && !_isPress)
        {
            SetHoldRing(false);
            if (_imgNote != null)
            {
                _imgNote.Sprite = _sprNoteFade;
                float v = -(time + NoteTiming.LateMs) / NoteTiming.FadeMs;
                _imgNote.GameObject.LocalScale = new Vector3(v + 0.6f, v + 0.6f, 1);
                _imgNote.Color = Color.White.WithAlpha(0.4f - (0.25f * v));
                if (_txtLyrics != null)
                {
                    float l = Math.Clamp(1.5f - v, 0, 1);
                    _txtLyrics.GameObject.LocalScale = new Vector3(l, l, 1);
                }
            }
            // Gone once faded out and past its last moment on both clocks.
            if (time < -NoteTiming.GoneMs && due < -LateMs)
            {
                ReturnToPool();
            }
            return;
        }

        if (_myType == TypeNote.HOLD_1_NOTE_CO_LYRICS && _isPress)
        {
            float f = 1 - (((float)Time.GameTime - _timeBeginHold) / _timeHold);
            if (_imgHoldCountDown != null)
            {
                _imgHoldCountDown.FillAmount = f;
            }
            if (_fxHold_1 != null)
            {
                _fxHold_1.LocalRotation = 360 * f;
            }
            _coutTimeHold += _scaleHold ? -Time.DeltaTime : Time.DeltaTime;
            float k = 1.2f * (1 + (2 * _coutTimeHold));
            GameObject.LocalScale = new Vector3(k, k, 1);
            if (_coutTimeHold >= 0.15f)
            {
                _scaleHold = true;
            }
            else if (_coutTimeHold <= 0)
            {
                _scaleHold = false;
            }
            if (f <= 0)
            {
                UIManager.Instance?.UpdateCombo(Judgement.Perfect);
                var at = Position2;
                HitFeedback.Instance?.Report(Judgement.Perfect, 0, false, GameObject.WorldPosition, _myBmp);
                ReturnToPool();
                FXController.Instance?.PlayFX(0, at, _lyric);
                SetHoldDecorations(false);
                ReturnParticle();
            }
        }
    }

    private Vector2 Position2
    {
        get
        {
            var p = GameObject.WorldPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public void OnPointerDown()
    {
        // A press that lands on a drag note enters it, as a finger landing on it does.
        if (_myType == TypeNote.VUOT_LIEN_TIEP)
        {
            OnPointerEnter();
            return;
        }
        // Open to a press by the press's own time, not the last frame's, so a replay judged on other
        // frames takes the same presses. One after the note's last moment (seen late, after a long
        // frame) is no hit: the note's own update reports the Miss.
        float t = TimeOfInput();
        if (_isMiss || _myType == TypeNote.ONLY_LYRICS || t > NoteTiming.OpenMs || t < -LateMs)
        {
            return;
        }
        switch (_myType)
        {
            case TypeNote.NHAN_BINH_THUONG:
            case TypeNote.NHAN_2_NOTE:
                // Where the note is now: judging it hands it back to the pool.
                var at = GameObject.WorldPosition;
                bool pair = _myType == TypeNote.NHAN_2_NOTE;
                OnClickOrDragNote();
                var ripple = ScreenClickRipple.Instance;
                if (ripple != null && Camera.Main != null)
                {
                    // The ripple takes pixels with y up.
                    var screen = Camera.Main.WorldToScreenPoint(at);
                    ripple.OnDisplayWave(new Vector3(screen.X, Camera.ScreenSize.Y - screen.Y, 0), pair);
                }
                break;
            case TypeNote.HOLD_1_NOTE_CO_LYRICS:
                // Held already (another key or the mouse): the hold and its particle stay as they are.
                if (_isPress)
                {
                    return;
                }
                MainGameController.Instance?.PlayTapSound();
                _timeBeginHold = (float)(Time.GameTime - Input.EventAgeSeconds);
                _isPress = true;
                _coutTimeHold = 0;
                _scaleHold = false;
                SetHoldDecorations(true);
                var particle = BasePools.Instance?.GetObject(ObjectName.HOLD_PARTICLE);
                if (particle != null)
                {
                    particle.WorldPosition = GameObject.WorldPosition;
                    particle.GetComponent<ParticleBurst>()?.Play();
                    _particleHold = particle;
                }
                break;
        }
    }

    public void OnPointerEnter()
    {
        if (_myType == TypeNote.VUOT_LIEN_TIEP)
        {
            OnClickOrDragNote();
        }
    }

    public void OnPointerUp()
    {
        if (_myType != TypeNote.HOLD_1_NOTE_CO_LYRICS)
        {
            return;
        }
        var at = GameObject.WorldPosition;
        ReturnToPool();
        _isPress = false;
        SetHoldDecorations(false);
        ReturnParticle();
        // A hold whose press came too late has had its Miss: one judgement a note.
        if (!_isMiss)
        {
            UpdateCombo(at);
        }
    }

    public void OnClickOrDragNote()
    {
        MainGameController.Instance?.PlayTapSound();
        var at = Position2;
        var world = GameObject.WorldPosition;
        ReturnToPool();
        FXController.Instance?.PlayFX(0, at, _lyric);
        ReturnParticle();
        UpdateCombo(world);
    }

    /// <summary>Judges by the song time of the touch itself and reports to the HUD.</summary>
    public void UpdateCombo() => UpdateCombo(GameObject.WorldPosition);

    private void UpdateCombo(Vector3 at)
    {
        float t = TimeOfInput();
        var judgement = JudgeOf(_myType, t);
        UIManager.Instance?.UpdateCombo(judgement);
        // t is how early the touch came; the meter counts late as positive.
        HitFeedback.Instance?.Report(judgement, -t, true, at, _myBmp);
    }

    /// <summary>Note time minus the song time at which the input being handled happened (ms).</summary>
    public float TimeOfInput()
    {
        var ctrl = MainGameController.Instance;
        return ctrl != null ? _myBmp - ctrl.GetSongTimeOfInput() : time;
    }

    /// <summary>The judgement word of a touch t ms before the note's time (negative: late).</summary>
    public static string Judge(TypeNote kind, float t) => JudgeOf(kind, t) switch
    {
        Judgement.Perfect => StringDefine.PERFECT,
        Judgement.Great => StringDefine.GREAT,
        Judgement.Bad => StringDefine.BAD,
        _ => StringDefine.MISS,
    };

    /// <summary>The judgement of a touch t ms before the note's time (negative: late).</summary>
    public static Judgement JudgeOf(TypeNote kind, float t)
    {
        if (kind == TypeNote.VUOT_LIEN_TIEP)
        {
            if (t > -NoteTiming.DragPerfectMs && t <= NoteTiming.DragPerfectMs)
            {
                return Judgement.Perfect;
            }
            return t > NoteTiming.DragPerfectMs || t > -NoteTiming.GreatLateMs ? Judgement.Great : Judgement.Miss;
        }
        if (t > -NoteTiming.PerfectMs && t <= NoteTiming.PerfectMs)
        {
            return Judgement.Perfect;
        }
        if ((t > NoteTiming.PerfectMs && t <= NoteTiming.GreatEarlyMs) || (t > -NoteTiming.GreatLateMs && t <= -NoteTiming.PerfectMs))
        {
            return Judgement.Great;
        }
        return Judgement.Bad;
    }

    private void ReturnParticle()
    {
        if (_particleHold != null)
        {
            _particleHold.GetComponent<ParticleBurst>()?.Stop(true);
            BasePools.Instance?.TakeOffToPool(_particleHold);
            _particleHold = null;
        }
    }

    private void ReturnToPool() => BasePools.Instance?.TakeOffToPool(GameObject);

    public void OnListenGamePause(object? param) => _isPause = true;

    public void OnListenGameResume(object? param) => _isPause = false;
}
