using Observer;

namespace Cadenzo;

/// <summary>A background figure or a big lyric: shown from 500 ms before its time until its end time.</summary>
public class GeometryCtrl : BaseObject
{
    // Set in the template.
    public List<Sprite> _listGeometry = new();
    public Image? _imgHinhHoc;
    public Text? _txtLyric;
    public Animator? _animHinh;
    public Animator? _animLyric;

    private bool _isApear;
    private bool _isLyric;
    private bool _isDone;
    private bool _isPause;
    private float _myBmp;
    private float _endBmp;
    private double _returnAt = -1;

    public bool IsShown => !_isApear && !_isDone;

    public bool IsDone => _isDone;

    public bool IsLyric => _isLyric;

    protected override void Awake()
    {
        this.RegisterListener(EventID.OnGamePause, OnListenGamePause);
        this.RegisterListener(EventID.OnGameResume, OnListenGameResume);
    }

    public void InitGeo(Note note)
    {
        _myBmp = note.BMPNote;
        _endBmp = note.BMPEnd;
        _isApear = true;
        _isDone = false;
        _returnAt = -1;
        _isLyric = note.TypeNote == TypeNote.LYRIC_TO;
        _imgHinhHoc?.GameObject.SetActive(!_isLyric);
        _txtLyric?.GameObject.SetActive(_isLyric);
        // Out of sight until "show" plays, with nothing left over from the object's last use.
        ResetMotion(_animHinh);
        ResetMotion(_animLyric);
        if (_isLyric)
        {
            if (_txtLyric != null)
            {
                _txtLyric.Value = note.Lyric ?? "";
            }
            GameObject.WorldPosition = new Vector3(note.Position, 0);
            return;
        }
        int index = note.TypeNote switch
        {
            TypeNote.BAN_CO => 0,
            TypeNote.LUC_GIAC => 1,
            TypeNote.NGU_GIAC => 2,
            TypeNote.HINH_TRON => 3,
            TypeNote.SAO_VANG => 4,
            TypeNote.HINH_VUONG => 5,
            _ => 0,
        };
        if (_imgHinhHoc != null && index < _listGeometry.Count)
        {
            _imgHinhHoc.Sprite = _listGeometry[index];
            _imgHinhHoc.SetNativeSize();
        }
        GameObject.WorldPosition = Vector3.Zero;
    }

    /// <summary>The picture in use (tests check the index rule).</summary>
    public Sprite? CurrentSprite => _imgHinhHoc?.Sprite;

    protected internal override void Update()
    {
        if (_isDone)
        {
            // The return waits 0.3 s of frame time whatever the pause flag says.
            if (_returnAt >= 0 && Time.GameTime >= _returnAt)
            {
                _returnAt = -1;
                BasePools.Instance?.TakeOffToPool(GameObject);
            }
            return;
        }
        if (_isPause)
        {
            return;
        }
        float clock = MainGameController.Instance?.GetCurrentSongPos() ?? 0;
        var anim = _isLyric ? _animLyric : _animHinh;
        if (clock > _endBmp)
        {
            if (_isApear)
            {
                // Its end passed before it could show: it is never shown, so there is nothing to hide.
                anim?.GameObject.SetActive(false);
            }
            else
            {
                anim?.SetTrigger("hide");
            }
            _isDone = true;
            _returnAt = Time.GameTime + 0.3;
            return;
        }
        if (_isApear && _myBmp - clock < 500)
        {
            anim?.SetTrigger("show");
            _isApear = false;
        }
    }

    private static void ResetMotion(Animator? anim)
    {
        if (anim == null)
        {
            return;
        }
        anim.GameObject.GetComponent<StateMotion>()?.Clear();
        anim.GameObject.LocalScale = Vector3.Zero;
    }

    public void OnListenGamePause(object? param) => _isPause = true;

    public void OnListenGameResume(object? param) => _isPause = false;
}
