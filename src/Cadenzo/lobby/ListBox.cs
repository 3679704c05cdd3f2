using Cadenzo;

/// <summary>
/// One box of the carousel: shows a song, moves with drags and slides, shapes itself by its place
/// (bowing, size, shade), wraps to the other end with the next or previous song, and reports its song
/// once when it comes to the centre.
/// </summary>
public class ListBox : Component
{
    public const float FlyInDistance = 900f;
    public const float FlyInSeconds = 1.5f;
    /// <summary>
    /// Distance from the centre below which vertical shaping counts the box as selected: 19.9 is
    /// in, 20 is out.
    /// </summary>
    public const float SelectDistance = 20f;

    public int listBoxID;
    public GameObject? Container;
    public CanvasGroup? _cvGroup;
    public Text? content;
    public Text? Level;

    /// <summary>The "LEVEL" caption beside the level; shown only with a level to caption.</summary>
    public GameObject? LevelCaption;
    public GameObject? ObjMaskLock;
    public Image? _imgMask;
    /// <summary>
    /// The neighbour one place earlier in song order. The two links must form a ring, because box 0
    /// leaving the top continues from the song of the box at the far end.
    /// </summary>
    public ListBox? lastListBox;
    public ListBox? nextListBox;

    private ListPositionCtrl? _ctrl;
    private int _contentID;
    private SongData? _mySong;
    private Vector2 _boxMaxPos;
    private Vector2 _unitPos;
    private Vector2 _lowerBoundPos;
    private Vector2 _upperBoundPos;
    private Vector2 _shiftBoundPos;
    /// <summary>
    /// The step for the next frame, a share of _slidingDistanceLeft, which holds the whole distance
    /// still to go.
    /// </summary>
    private Vector3 _slidingDistance;
    private Vector3 _slidingDistanceLeft;
    private Vector3 _originalLocalScale = Vector3.One;
    private bool _keepSliding;
    private int _slidingFramesLeft;
    private bool _needToAlignToCenter;
    private bool _isSelected;
    /// <summary>
    /// True once the present stay at the centre was reported. Entering the centre clears it, so a
    /// box that leaves and returns reports again.
    /// </summary>
    private bool _isUpdateInfo;
    /// <summary>
    /// True while the fly-in owns the position; UpdatePosition and UpdateXPosition do nothing until
    /// it clears.
    /// </summary>
    private bool _fading;
    private Tween? _flyTween;

    public bool KeepSliding
    {
        set => _keepSliding = value;
    }

    public bool NeedToAlignToCenter
    {
        set => _needToAlignToCenter = value;
    }

    public bool IsSliding => _keepSliding;

    public int SlidingFramesLeft => _slidingFramesLeft;

    public Vector3 SlidingDistanceLeft => _slidingDistanceLeft;

    public bool NeedsAlignToCenter => _needToAlignToCenter;

    public bool IsSelected => _isSelected;

    public bool IsFading => _fading;

    public SongData? Song => _mySong;

    /// <summary>How many times this box told the screen its song (tests read it).</summary>
    public int ReportCount { get; private set; }

    public int GetCurrentContentID() => _contentID;

    /// <summary>Copies the controller's layout values, places the box and fills it.</summary>
    public void SetUp(ListPositionCtrl ctrl)
    {
        _ctrl = ctrl;
        // With the controller's default angularity, X is 960 * 0.3 = 288, the x that a vertical
        // box reaches at the centre.
        _boxMaxPos = ctrl._canvasMaxPos_L * ctrl.angularity;
        _unitPos = ctrl._unitPos_L;
        _lowerBoundPos = ctrl._lowerBoundPos_L;
        _upperBoundPos = ctrl._upperBoundPos_L;
        _shiftBoundPos = ctrl._shiftBoundPos_L;
        if (ObjMaskLock != null && _imgMask == null)
        {
            _imgMask = ObjMaskLock.GetComponent<Image>();
        }
        // Read before InitialPosition, because horizontal shaping scales the box from this value
        // and a later reading would already include that growth.
        _originalLocalScale = GameObject.LocalScale;
        InitialPosition();
        InitialContent();
    }

    private int Count => _ctrl?.listBoxes.Count ?? 1;

    private int Half => Count / 2;

    private bool Vertical => _ctrl == null || _ctrl.direction == ListPositionCtrl.Direction.VERTICAL;

    private void InitialPosition()
    {
        int i = listBoxID;
        bool even = Count % 2 == 0;
        if (Vertical)
        {
            // Box 0 is the highest. With five boxes Half is 2, so the places run from 2 units down
            // to -2 and box 2 sits at the centre.
            float y = _unitPos.Y * (Half - i);
            if (even)
            {
                // An even count has no middle box, so the column shifts by half a unit: four boxes
                // stand at 1.5, 0.5, -0.5 and -1.5 units.
                y -= _unitPos.Y / 2;
            }
            GameObject.LocalPosition = new Vector3(0, y, 0);
            UpdateXPosition();
        }
        else
        {
            float x = _unitPos.X * (i - Half);
            if (even)
            {
                x -= _unitPos.X / 2;
            }
            GameObject.LocalPosition = new Vector3(x, 0, 0);
            UpdateYPosition();
        }
    }

    /// <summary>
    /// Puts the box back in its starting place before a refill, so the refilled column shows songs in
    /// order whatever drags came before; the box at the centre then reports its new song.
    /// </summary>
    public void ResetPosition()
    {
        _keepSliding = false;
        _needToAlignToCenter = false;
        // Cleared before InitialPosition, whose shaping marks the centre box again; a flag left
        // set would suppress the new report.
        _isSelected = false;
        _isUpdateInfo = false;
        // Must be false before InitialPosition, since UpdateXPosition returns early while the box
        // is fading.
        _fading = false;
        StopAllCoroutines();
        // A fly-in tween left running would go on writing its old x over the new place.
        _flyTween?.Kill();
        _flyTween = null;
        InitialPosition();
    }

    /// <summary>Fills the box from the stored song: the centre box shows it, the others its neighbours.</summary>
    public void InitialContent()
    {
        // The delay grows with the distance from the centre: with five boxes it is 0, 1/3 or 2/3
        // of a second, so the centre box stays put and the outer ones arrive last.
        float delay = _upperBoundPos.Y == 0 ? 0 : MathF.Abs(GameObject.LocalPosition.Y / _upperBoundPos.Y);
        if (GameObject.ActiveInHierarchy)
        {
            StartCoroutine(IEFlyIn(delay));
        }
        var bank = ListBank.Instance;
        int length = bank?.GetListLength() ?? 0;
        if (bank == null || length == 0)
        {
            _mySong = null;
            ShowEmpty();
            return;
        }
        int idx = bank.GetIndexByID(Services.Store.GetInt(StringDefine.SONG_ID, 0));
        // The stored song goes to the box with listBoxID equal to Half, and the others count away
        // from it. With ten songs, index 0 and five boxes, box 0 gets -2, which wraps to 8.
        int id = idx + listBoxID - Half;
        while (id < 0)
        {
            // Repeated because a list can be shorter than Half: with one song, -2 needs two rounds
            // to reach 0.
            id += length;
        }
        _contentID = id % length;
        UpdateContent();
    }

    private void ShowEmpty()
    {
        if (content != null)
        {
            content.Value = "";
        }
        if (Level != null)
        {
            Level.Value = "";
        }
        ObjMaskLock?.SetActive(false);
        LevelCaption?.SetActive(false);
    }

    private void UpdateContent()
    {
        _mySong = ListBank.Instance?.GetListContent(_contentID);
        if (_mySong == null)
        {
            ShowEmpty();
            return;
        }
        if (content != null)
        {
            content.Value = _mySong.SongName;
        }
        UpdateLevel();
    }

    /// <summary>Level text and lock mask for the mode of the catalogue.</summary>
    public void UpdateLevel()
    {
        var song = _mySong;
        if (song == null)
        {
            return;
        }
        bool hard = ConfigLoader.Instance?.SongMode == SongMode.HARD;
        if (!song.IsOpened)
        {
            // A locked song shows its whole mask, whatever the mode showed before, and no level: the
            // text left from the box's previous song would be another song's.
            SetMask(true, true);
            if (Level != null)
            {
                Level.Value = "";
            }
        }
        else if (hard)
        {
            if (song.HasBuyHardMode)
            {
                SetLevel(song.LevelHard);
                SetMask(false, true);
            }
            else
            {
                if (Level != null)
                {
                    Level.Value = "";
                }
                SetMask(true, false);
            }
        }
        else
        {
            SetMask(false, true);
            SetLevel(song.LevelNormal);
        }
        LevelCaption?.SetActive(Level != null && Level.Value.Length > 0);
    }

    private void SetLevel(int level)
    {
        if (Level != null)
        {
            Level.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void SetMask(bool shown, bool image)
    {
        ObjMaskLock?.SetActive(shown);
        if (_imgMask != null)
        {
            _imgMask.Enabled = image;
        }
    }

    private IEnumerator IEFlyIn(float delay)
    {
        if (delay < 0.1f)
        {
            // The box nearest the centre skips the flight and never fades, so it can be shaped and
            // selected at once.
            yield break;
        }
        _fading = true;
        // The resting x is kept as the tween's target before the box is moved aside.
        float x = GameObject.LocalPosition.X;
        var p = GameObject.LocalPosition;
        GameObject.LocalPosition = new Vector3(x - FlyInDistance, p.Y, p.Z);
        yield return new WaitForSeconds(delay);
        // Only x is tweened: a move in the tween's last moments changes y and must not be undone.
        var go = GameObject;
        _flyTween = Tweens.Value(go.LocalPosition.X, x, FlyInSeconds, v =>
        {
            var q = go.LocalPosition;
            go.LocalPosition = new Vector3(v, q.Y, q.Z);
        }, go).SetEase(Ease.OutBack);
        // Fading ends 1.5 seconds after the start, while the tween runs for 1.5 seconds after the
        // delay. With a delay of 1/3 the box accepts moves for the tween's last third of a second.
        yield return new WaitForSeconds(FlyInSeconds - delay);
        _fading = false;
    }

    /// <summary>Starts a slide of d over a number of frames, covering a share of what remains each frame.</summary>
    public void SetSlidingDistance(Vector3 d, int frames)
    {
        _keepSliding = true;
        _slidingFramesLeft = frames;
        _slidingDistanceLeft = d;
        // With a factor of 0.2 and a distance of 100 the steps are 20, 16, 12.8 and so on, so the
        // slide starts fast and eases out.
        _slidingDistance = (_ctrl?.slidingFactor ?? 0.2f) * d;
    }

    /// <summary>A move of whole places (buttons, wheel, keys).</summary>
    public void UnitMove(int unit, bool upRight)
    {
        // In a column upRight moves the boxes up, which brings the next song to the centre.
        var d = _unitPos * unit;
        if (!upRight)
        {
            d = -d;
        }
        int frames = _ctrl?.slidingFrames ?? 35;
        var move = Vertical ? new Vector3(0, d.Y, 0) : new Vector3(d.X, 0, 0);
        // A move during a slide carries on what the slide had left, so quick presses stay on the grid.
        if (_keepSliding)
        {
            // A press with 0.4 of a unit still to go becomes a slide of 1.4 units, ending on a
            // whole place.
            move += _slidingDistanceLeft;
        }
        SetSlidingDistance(move, frames);
    }

    protected internal override void Update()
    {
        if (_ctrl == null)
        {
            return;
        }
        if (_keepSliding)
        {
            // Counted down before the test, so a slide of 35 frames makes 34 eased steps and uses
            // the last frame to finish.
            _slidingFramesLeft--;
            if (_slidingFramesLeft > 0)
            {
                UpdatePosition(_slidingDistance);
                _slidingDistanceLeft -= _slidingDistance;
                _slidingDistance = _ctrl.slidingFactor * _slidingDistanceLeft;
            }
            else
            {
                _keepSliding = false;
                if (_needToAlignToCenter)
                {
                    _needToAlignToCenter = false;
                    // The rest of the first slide is dropped, because the new distance is measured
                    // from where the boxes stand now. The flag is cleared first, so the settling
                    // slide does not start another.
                    SetSlidingDistance(_ctrl.FindDeltaPositionToCenter(), _ctrl.slidingFrames);
                }
                else if (_ctrl.alignToCenter || _ctrl.controlByButton)
                {
                    // Eased steps never cover the whole distance, so the remainder is added here
                    // to land the box exactly on its place.
                    UpdatePosition(_slidingDistanceLeft);
                }
            }
        }
        // Runs after the slide step, so a box that reaches the centre in this frame reports in the
        // same frame. A box without a song stays unreported until it gets one.
        if (_isSelected && !_isUpdateInfo && _mySong != null)
        {
            _isUpdateInfo = true;
            ReportCount++;
            UILobbyMgr.Instance?.UpdateInfoSongSelected(_mySong, _contentID);
        }
    }

    public void UpdatePosition(Vector3 delta)
    {
        if (_fading)
        {
            return;
        }
        var p = GameObject.LocalPosition;
        if (Vertical)
        {
            GameObject.LocalPosition = new Vector3(p.X, p.Y + delta.Y, p.Z);
            // Shaping comes before the bounds check, which shapes the box again if it wraps.
            UpdateXPosition();
            CheckBoundaryY();
        }
        else
        {
            GameObject.LocalPosition = new Vector3(p.X + delta.X, p.Y, p.Z);
            UpdateYPosition();
            CheckBoundaryX();
        }
    }

    /// <summary>Vertical shaping: the column bows towards the centre, boxes grow there and lose their shade.</summary>
    public void UpdateXPosition()
    {
        if (_fading)
        {
            return;
        }
        var p = GameObject.LocalPosition;
        float y = p.Y;
        // Signed place in the column: 0 at the centre, 1 at the upper bound. A zero bound gives 0
        // instead of a division by zero.
        float r = _upperBoundPos.Y == 0 ? 0 : y / _upperBoundPos.Y;
        float a = MathF.Abs(r);
        GameObject.LocalPosition = new Vector3((1 - a) * _boxMaxPos.X, y, p.Z);
        // With five boxes the centre is capped at 1, the next place gets 1.3 * 2/3 = 0.87, and the
        // outer one is raised from 0.43 to 0.6.
        float scale = Math.Clamp(1.3f * (1 - a), 0.6f, 1.0f);
        float offset = r > 0 ? (1 - r) * 55 : (r + 1) * -55;
        float alpha = Math.Clamp(0.9f - a, 0.4f, 0.8f);
        float ay = MathF.Abs(y);
        // The offset would jump from 55 to -55 as a box crosses the centre, so within 120 it
        // shrinks in proportion to the distance. Alpha fades the same way: 0.5 at 60 and 0 at the
        // centre.
        if (ay < 120)
        {
            offset *= ay / 120;
            alpha = MathF.Min(ay / 120, 0.8f);
        }
        if (Container != null)
        {
            Container.LocalScale = new Vector3(scale, scale, scale);
            Container.LocalPosition = new Vector3(((1 - a) * -300) + (a * -100), offset, 0);
        }
        if (_cvGroup != null)
        {
            _cvGroup.Alpha = alpha;
        }
        if (ay < SelectDistance)
        {
            // Only the step into the centre clears the report flag; small moves inside it do not
            // report again.
            if (!_isSelected)
            {
                _isSelected = true;
                _isUpdateInfo = false;
            }
        }
        else
        {
            _isSelected = false;
        }
    }

    /// <summary>Horizontal shaping: boxes rise along a curve and grow towards the centre.</summary>
    public void UpdateYPosition()
    {
        var p = GameObject.LocalPosition;
        float x = p.X;
        // Stands in for a zero bound, which would divide by zero in both formulas below.
        float ux = _upperBoundPos.X == 0 ? 1 : _upperBoundPos.X;
        GameObject.LocalPosition = new Vector3(x, _boxMaxPos.Y * MathF.Cos(x / ux * MathF.PI / 2), p.Z);
        // Runs from 1 at the centre to 0 at the bound, so with a scaleFactor of 0.32 the centre
        // box is 1.32 times its first size.
        float t = Math.Clamp((MathF.Abs(x) - ux) / (0 - ux), 0, 1);
        GameObject.LocalScale = _originalLocalScale * (1 + (_ctrl?.scaleFactor ?? 0.32f) * t);
    }

    // A box that leaves one end comes in at the other, a whole ring further on: it moves past every box,
    // so its song moves on by the number of boxes. Worked out from its own song, not a neighbour's, the
    // column stays in order however far it moves in one frame (a neighbour may not have wrapped yet).
    private void CheckBoundaryY()
    {
        float span = _upperBoundPos.Y - _lowerBoundPos.Y - _unitPos.Y;
        if (span <= 0)
        {
            return;
        }
        bool wrapped = false;
        var p = GameObject.LocalPosition;
        float y = p.Y;
        while (y < _lowerBoundPos.Y + _shiftBoundPos.Y)
        {
            y += span;
            ShiftContent(-Count);
            wrapped = true;
        }
        while (y > _upperBoundPos.Y - _shiftBoundPos.Y)
        {
            y -= span;
            ShiftContent(Count);
            wrapped = true;
        }
        if (wrapped)
        {
            GameObject.LocalPosition = new Vector3(p.X, y, p.Z);
            UpdateContent();
            UpdateXPosition();
        }
    }

    private void CheckBoundaryX()
    {
        float span = _upperBoundPos.X - _lowerBoundPos.X - _unitPos.X;
        if (span <= 0)
        {
            return;
        }
        bool wrapped = false;
        var p = GameObject.LocalPosition;
        float x = p.X;
        while (x < _lowerBoundPos.X + _shiftBoundPos.X)
        {
            x += span;
            ShiftContent(Count);
            wrapped = true;
        }
        while (x > _upperBoundPos.X - _shiftBoundPos.X)
        {
            x -= span;
            ShiftContent(-Count);
            wrapped = true;
        }
        if (wrapped)
        {
            GameObject.LocalPosition = new Vector3(x, p.Y, p.Z);
            UpdateContent();
            UpdateYPosition();
        }
    }

    private void ShiftContent(int places)
    {
        int length = ListBank.Instance?.GetListLength() ?? 0;
        if (length == 0)
        {
            return;
        }
        _contentID = (((_contentID + places) % length) + length) % length;
    }
}
