using Cadenzo;
using Observer;

/// <summary>
/// The carousel's controller: reads drags on the left half of the screen, turns a release into a
/// slide (five times as far after a quick flick), settles one box at the centre, and holds the layout
/// values the boxes copy. Boxes can also be moved one place at a time by buttons, the wheel or keys.
/// </summary>
public class ListPositionCtrl : Component
{
    public enum Direction
    {
        VERTICAL = 0,
        HORIZONTAL = 1,
    }

    /// <summary>Frames of a drag that may still count as a flick.</summary>
    public const int FlickFrames = 14;

    /// <summary>Seconds after a list refresh during which input is ignored.</summary>
    public const float InputBlockSeconds = 2f;

    private static ListPositionCtrl? _instance;

    public bool controlByButton;
    public bool alignToCenter;
    public List<ListBox> listBoxes = new();
    public List<GameObject> buttons = new();
    public Direction direction = Direction.VERTICAL;
    public float divideFactor = 2.0f;
    public int slidingFrames = 35;
    public float slidingFactor = 0.2f;
    public float angularity = 0.3f;
    public float scaleFactor = 0.32f;

    /// <summary>The rectangle whose height sets the layout; the reference canvas when unset.</summary>
    public RectTransform? _parentCanvas;

    public bool _isTouchingDevice;
    public Vector2 _canvasMaxPos_L;
    public Vector2 _unitPos_L;
    public Vector2 _lowerBoundPos_L;
    public Vector2 _upperBoundPos_L;
    public Vector2 _shiftBoundPos_L;

    private Action _storeInputPosition = () => { };
    private Vector3 _startInputPos_L;
    private Vector3 _lastInputPos_L;
    private Vector3 _currentInputPos_L;
    private Vector3 _deltaInputPos_L;
    private int _numofSlideFrames;
    private double _timeShowSong;
    private bool _canSwipe = true;
    private bool _dragging;
    private Vector3 _alignToCenterDistance = new(float.NaN, float.NaN, 0);
    private bool _setUp;

    public static ListPositionCtrl? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public bool CanSwipe => _canSwipe;

    public bool IsSetUp => _setUp;

    /// <summary>True while input is read: dragging allowed and the block after the last refresh over.</summary>
    public bool AcceptsInput => _canSwipe && Time.SceneTime - _timeShowSong > InputBlockSeconds;

    protected override void Awake()
    {
        _instance = this;
        _isTouchingDevice = false;
        this.RegisterListener(EventID.EnableSwipeSong, EnableSwipe);
        this.RegisterListener(EventID.DisableSwipeSong, DisableSwipe);
    }

    protected override void OnDestroy()
    {
        this.RemoveListener(EventID.EnableSwipeSong, EnableSwipe);
        this.RemoveListener(EventID.DisableSwipeSong, DisableSwipe);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    // The boxes copy the layout values, so the controller sets itself up first and then each box.
    protected override void Start() => SetUp();

    /// <summary>Computes the layout and sets up every box once.</summary>
    public void SetUp()
    {
        if (_setUp)
        {
            return;
        }
        _setUp = true;
        float height = _parentCanvas != null ? _parentCanvas.Size.Y : Canvas.ReferenceHeight;
        _canvasMaxPos_L = new Vector2(960, height / 2);
        _unitPos_L = _canvasMaxPos_L / divideFactor;
        int n = listBoxes.Count;
        int h = n / 2;
        _lowerBoundPos_L = _unitPos_L * (-h - 1);
        _upperBoundPos_L = _unitPos_L * (h + 1);
        _shiftBoundPos_L = 0.3f * _unitPos_L;
        if (n % 2 == 0)
        {
            _lowerBoundPos_L += _unitPos_L / 2;
            _upperBoundPos_L -= _unitPos_L / 2;
        }
        if (controlByButton)
        {
            _storeInputPosition = () => { };
        }
        else
        {
            foreach (var b in buttons)
            {
                b.SetActive(false);
            }
            _storeInputPosition = MouseInput;
        }
        _timeShowSong = Time.SceneTime;
        foreach (var box in listBoxes)
        {
            box.SetUp(this);
        }
    }

    protected internal override void Update()
    {
        if (!_setUp || !AcceptsInput)
        {
            _dragging = false;
            return;
        }
        _storeInputPosition();
    }

    /// <summary>
    /// Where drags are read (screen pixels, y down), when the column is not on the left half of the
    /// window (a narrow window stacks it over the info panel); null keeps the left-half rule.
    /// </summary>
    public Func<Vector2, bool>? DragZone;

    // Desktop rule: the left mouse button, taken only while the pointer is on the left half of the window
    // (or in the column's band of a narrow window).
    private void MouseInput()
    {
        var p = Input.PointerPosition;
        float scale = Canvas.ScaleFactor <= 0 ? 1 : Canvas.ScaleFactor;
        float windowWidth = Canvas.CanvasSize.X * scale;
        if (DragZone != null ? !DragZone(p) : p.X >= windowWidth / 2)
        {
            return;
        }
        // Screen pixels are y-down; the canvas is y-up. A frame that scales the column scales the drag with it.
        float frame = GameObject.LossyScale.X <= 0 ? 1 : GameObject.LossyScale.X;
        var pos = new Vector3(p.X / scale / frame, -p.Y / scale / frame, 0);
        if (Input.GetPointerDown(0))
        {
            _startInputPos_L = _lastInputPos_L = pos;
            _numofSlideFrames = 0;
            _dragging = true;
            foreach (var box in listBoxes)
            {
                box.KeepSliding = false;
            }
        }
        else if (Input.GetPointer(0) && _dragging)
        {
            _currentInputPos_L = pos;
            _deltaInputPos_L = _currentInputPos_L - _lastInputPos_L;
            foreach (var box in listBoxes)
            {
                box.UpdatePosition(_deltaInputPos_L);
            }
            _lastInputPos_L = _currentInputPos_L;
            _numofSlideFrames++;
        }
        else if (Input.GetPointerUp(0) && _dragging)
        {
            _dragging = false;
            SetSlidingEffect();
        }
    }

    /// <summary>The release step: the last frame's movement carries on as a slide.</summary>
    public void SetSlidingEffect()
    {
        var d = _deltaInputPos_L;
        bool fast = IsFastSliding(_numofSlideFrames, _lastInputPos_L - _startInputPos_L);
        if (fast)
        {
            d *= 5;
        }
        if (alignToCenter)
        {
            int frames = fast ? slidingFrames >> 1 : slidingFrames >> 2;
            foreach (var box in listBoxes)
            {
                box.SetSlidingDistance(d, frames);
                box.NeedToAlignToCenter = true;
            }
            _alignToCenterDistance = new Vector3(float.NaN, float.NaN, 0);
        }
        else
        {
            int frames = fast ? slidingFrames * 2 : slidingFrames;
            foreach (var box in listBoxes)
            {
                box.SetSlidingDistance(d, frames);
            }
        }
    }

    /// <summary>Sets the state a drag would leave (tests and scripted input use it).</summary>
    public void SetDrag(Vector3 start, Vector3 last, Vector3 lastDelta, int frames)
    {
        _startInputPos_L = start;
        _lastInputPos_L = last;
        _deltaInputPos_L = lastDelta;
        _numofSlideFrames = frames;
    }

    public bool IsFastSliding(int frames, Vector3 distance)
    {
        if (frames > FlickFrames)
        {
            return false;
        }
        return direction == Direction.VERTICAL
            ? MathF.Abs(distance.Y) > _canvasMaxPos_L.Y * 2 / 3
            : MathF.Abs(distance.X) > _canvasMaxPos_L.X * 2 / 3;
    }

    /// <summary>The offset that brings the box nearest the centre to it, shared by every box of one settle.</summary>
    public Vector3 FindDeltaPositionToCenter()
    {
        if (!float.IsNaN(_alignToCenterDistance.X) && !float.IsNaN(_alignToCenterDistance.Y))
        {
            return _alignToCenterDistance;
        }
        float m = float.PositiveInfinity;
        foreach (var box in listBoxes)
        {
            float v = direction == Direction.VERTICAL ? -box.GameObject.LocalPosition.Y : -box.GameObject.LocalPosition.X;
            if (MathF.Abs(v) < MathF.Abs(m))
            {
                m = v;
            }
        }
        _alignToCenterDistance = direction == Direction.VERTICAL ? new Vector3(0, m, 0) : new Vector3(m, 0, 0);
        return _alignToCenterDistance;
    }

    public static Vector3 DivideComponent(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    /// <summary>Refills every box from the stored song after a list switch; input waits two seconds.</summary>
    public void UpdateListSong()
    {
        _timeShowSong = Time.SceneTime;
        foreach (var box in listBoxes)
        {
            box.ResetPosition();
        }
        foreach (var box in listBoxes)
        {
            box.InitialContent();
        }
    }

    public void UpdateLevel()
    {
        foreach (var box in listBoxes)
        {
            box.UpdateLevel();
        }
    }

    public void NextContent()
    {
        foreach (var box in listBoxes)
        {
            box.UnitMove(1, true);
        }
    }

    public void LastContent()
    {
        foreach (var box in listBoxes)
        {
            box.UnitMove(1, false);
        }
    }

    public void EnableSwipe(object? param) => _canSwipe = true;

    public void DisableSwipe(object? param)
    {
        _canSwipe = false;
        _dragging = false;
    }

    /// <summary>The box now marked as centred, if any.</summary>
    public ListBox? SelectedBox()
    {
        foreach (var box in listBoxes)
        {
            if (box.IsSelected)
            {
                return box;
            }
        }
        return null;
    }
}
