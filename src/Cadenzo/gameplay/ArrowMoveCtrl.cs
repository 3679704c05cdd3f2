using Observer;

namespace Cadenzo;

/// <summary>
/// A guide arrow: appears at a checkpoint, travels to the first note of its chain so as to arrive at
/// that note's time, then hops on from note to note as the game controller re-aims it.
/// </summary>
public class ArrowMoveCtrl : BaseObject
{
    public const float ShownScale = 3.2f;

    // Set in the template.
    public SpriteRenderer? _imgArrow;

    /// <summary>
    /// Song position in milliseconds, whereas _timeMove and _timeCount are in seconds.
    /// </summary>
    private float _timeTarget;
    private float _timeMove;
    private Vector2 _positionTarget;
    private Vector2 _positionBegin;
    private Action<int, ArrowMoveCtrl>? _onMoveComplete;
    private bool _moveDone;
    private float _timeCount;
    private float _timeAppear;
    private int _targetID;
    public TrailRenderer? _duoi;
    private bool _isPause;
    private bool _isDelayApear;

    /// <summary>
    /// Last note reached, written on arrival; TargetID already names the next one as soon as
    /// InitArrow runs.
    /// </summary>
    public int CurentID;
    public int TargetID;

    public int CurrentNoteID => _targetID;

    public bool MoveDone => _moveDone;

    protected override void Awake()
    {
        _duoi ??= GameObject.GetComponent<TrailRenderer>();
        this.RegisterListener(EventID.OnGamePause, OnListenGamePause);
        this.RegisterListener(EventID.OnGameResume, OnListenGameResume);
    }

    public void InitArrow(Vector2 beginPos, Note note, Action<int, ArrowMoveCtrl>? complete, Sprite? skin, float timeBegin)
    {
        _positionBegin = beginPos;
        GameObject.WorldPosition = new Vector3(beginPos, 0);
        var dir = note.Position - beginPos;
        // A target on top of the start gives no direction, so the previous rotation stays. A
        // target straight to the right gives 0 - 90 = -90 degrees.
        if (dir.LengthSquared() > 1e-6f)
        {
            // The picture points up; turn its up direction towards the target.
            GameObject.LocalRotation = (MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI) - 90f;
        }
        _positionTarget = note.Position;
        _timeTarget = note.BMPNote;
        _onMoveComplete = complete;
        _moveDone = false;
        _targetID = note.Id;
        TargetID = note.Id;
        if (_imgArrow != null)
        {
            _imgArrow.Sprite = skin;
        }
        _timeAppear = timeBegin;
        _timeCount = 0;
        if (timeBegin > 0)
        {
            // Hidden by zero scale rather than deactivated, so Update can still reveal it. With
            // timeBegin 2000 and a note at 3500, the move lasts 1.5 seconds.
            GameObject.LocalScale = Vector3.Zero;
            _isDelayApear = true;
            _timeMove = (_timeTarget - timeBegin) / 1000f;
        }
        else
        {
            _isDelayApear = false;
            float now = MainGameController.Instance?.GetCurrentSongPos() ?? 0;
            _timeMove = (_timeTarget - now) / 1000f;
        }
        // Drops the old trail so the jump to the new start does not leave a streak.
        _duoi?.Clear();
    }

    protected internal override void Update()
    {
        float clock = MainGameController.Instance?.GetCurrentSongPos() ?? 0;
        if (_isPause || clock < _timeAppear || _moveDone)
        {
            return;
        }
        if (_isDelayApear)
        {
            GameObject.LocalScale = new Vector3(ShownScale, ShownScale, 1);
            _isDelayApear = false;
        }
        if (clock < _timeTarget)
        {
            // The move lasts its span of song time, which runs at the playback rate.
            _timeCount += Time.DeltaTime * (MainGameController.Instance?.Rate ?? 1f);
            float k = _timeMove > 0 ? Math.Clamp(_timeCount / _timeMove, 0, 1) : 1;
            GameObject.WorldPosition = new Vector3(Vector2.Lerp(_positionBegin, _positionTarget, k), 0);
            return;
        }
        _moveDone = true;
        CurentID = _targetID;
        _onMoveComplete?.Invoke(_targetID, this);
    }

    public void OnListenGamePause(object? param) => _isPause = true;

    public void OnListenGameResume(object? param) => _isPause = false;
}
