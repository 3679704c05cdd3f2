/*
 * Turns one frame's pointer state into calls on component handlers. GameHost.Frame calls Process
 * after applying the input and before the start steps. A single Raycast result serves hover,
 * presses, releases and the wheel, and FindHandler climbs from it to a component that implements
 * the wanted interface. What a press finds is kept in arrays indexed by pointer id until that
 * pointer's release, so later frames act on the captured objects. Hover changes and keys are
 * passed on to the focus code, which calls Raycast again for its own checks.
 */
namespace Cadenzo.Platform;

/// <summary>
/// Turns pointer state into pointer events: hit testing picks the topmost element under the
/// pointer (screen canvases by sorting order, then the world, later-drawn first); each event goes
/// to the nearest object up the tree that handles it. Releases go to the object the press went to.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>
    /// Screen distance from the press point that must be exceeded, not just reached: a move of (6,
    /// 8) measures exactly 10 and stays a click, while (7, 8) measures about 10.6 and starts a
    /// drag.
    /// </summary>
    private const float DragThreshold = 10f;

    // Pointer 0 is the mouse button (or a touch); 1 and 2 are the tap keys.
    private const int MousePointer = 0;

    /// <summary>
    /// Scratch list refilled by each Raycast, so its contents hold only until the next call.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEvent[] _events = new PointerEvent[InputFrame.MaxPointers];
    private readonly GameObject?[] _pressTargets = new GameObject?[InputFrame.MaxPointers];
    private readonly GameObject?[] _clickTargets = new GameObject?[InputFrame.MaxPointers];
    private readonly IDragHandler?[] _dragTargets = new IDragHandler?[InputFrame.MaxPointers];
    private readonly Vector2[] _pressPositions = new Vector2[InputFrame.MaxPointers];
    private readonly bool[] _dragging = new bool[InputFrame.MaxPointers];
    private GameObject? _hovered;
    /// <summary>
    /// Kept apart from _hovered because enter and exit follow the handler, while the hit element
    /// may be one of its children.
    /// </summary>
    private IPointerEnterHandler? _hoverHandler;
    private Vector2 _lastPosition;
    private readonly PointerEvent _hoverEvent = new();

    public EventSystem()
    {
        for (int i = 0; i < _events.Length; i++)
        {
            _events[i] = new PointerEvent { PointerId = i };
        }
    }

    /// <summary>The element under the pointer after the last frame's processing.</summary>
    public GameObject? Hovered => _hovered;

    internal void Process(Scene active, Scene persistent)
    {
        Input.EventAgeSeconds = 0;
        var pos = Input.PointerPosition;
        var delta = pos - _lastPosition;
        _lastPosition = pos;
        // Taken once, before any handler runs, so objects that handlers move or hide still count
        // at their old place for the rest of this call.
        var hit = Raycast(pos, active, persistent);
        UpdateHover(hit, pos);

        for (int id = 0; id < InputFrame.MaxPointers; id++)
        {
            var e = _events[id];
            e.ScreenPosition = pos;
            e.ScreenDelta = delta;
            if (Input.GetPointerDown(id))
            {
                _pressPositions[id] = pos;
                _dragging[id] = false;
                var down = FindHandler<IPointerDownHandler>(hit, out var downObj);
                // An object that handles only the release still becomes the press target, so it
                // gets its OnPointerUp.
                var pressed = downObj ?? FindHandlerObject<IPointerUpHandler>(hit);
                if (id != MousePointer && pressed?.GetComponent<Button>() != null)
                {
                    // A tap key presses where the mouse rests; it taps notes, never a button under it.
                    down = null;
                    pressed = null;
                }
                _pressTargets[id] = pressed;
                // Only pointer 0 captures a click target, so the other pointers never raise
                // OnPointerClick.
                _clickTargets[id] = id == MousePointer ? FindHandlerObject<IPointerClickHandler>(hit) : null;
                _dragTargets[id] = FindHandler<IDragHandler>(hit, out _);
                e.PressTarget = _pressTargets[id];
                e.Dragging = false;
                // The age is set just around the handler call and zeroed after it, so a drag,
                // click or scroll handler reads zero.
                Input.EventAgeSeconds = Input.PointerEdgeAge(id);
                down?.OnPointerDown(e);
                Input.EventAgeSeconds = 0;
            }
            if (Input.GetPointer(id) && _dragTargets[id] != null)
            {
                // Once set, the flag lasts until release, so moving back inside the threshold
                // neither ends the drag nor turns it into a click.
                if (!_dragging[id] && Vector2.Distance(pos, _pressPositions[id]) > DragThreshold)
                {
                    _dragging[id] = true;
                    e.Dragging = true;
                    _dragTargets[id]!.OnBeginDrag(e);
                }
                // Tested after the start above, so OnBeginDrag and the first OnDrag can come in
                // the same frame; a held but still pointer sends nothing.
                if (_dragging[id] && delta != Vector2.Zero)
                {
                    _dragTargets[id]!.OnDrag(e);
                }
            }
            // Comes after the press branch, so a press and release reported in one frame still
            // find their targets stored.
            if (Input.GetPointerUp(id))
            {
                e.Dragging = _dragging[id];
                if (_pressTargets[id] is { } pt && !pt.IsDestroyed)
                {
                    Input.EventAgeSeconds = Input.PointerEdgeAge(id);
                    pt.GetComponentInSelfHandler<IPointerUpHandler>()?.OnPointerUp(e);
                    Input.EventAgeSeconds = 0;
                }
                if (_dragging[id])
                {
                    _dragTargets[id]?.OnEndDrag(e);
                }
                else if (_clickTargets[id] is { } ct && !ct.IsDestroyed && ct.ActiveInHierarchy)
                {
                    // A click needs the same handling object under the pointer at press and
                    // release; sliding from one child of a button to another still counts.
                    var now = FindHandlerObject<IPointerClickHandler>(hit);
                    if (now == ct)
                    {
                        ct.GetComponentInSelfHandler<IPointerClickHandler>()?.OnPointerClick(e);
                    }
                }
                _pressTargets[id] = null;
                _clickTargets[id] = null;
                _dragTargets[id] = null;
                _dragging[id] = false;
            }
        }

        // Runs after hover and pointer events, so Enter or Space acts on the focus as they left it
        // this frame.
        ProcessKeys(active, persistent);

        if (Input.Wheel != 0)
        {
            var scroll = FindHandler<IScrollHandler>(hit, out _);
            if (scroll != null)
            {
                _hoverEvent.Wheel = Input.Wheel;
                _hoverEvent.ScreenPosition = pos;
                scroll.OnScroll(_hoverEvent);
            }
        }
    }

    private void UpdateHover(GameObject? hit, Vector2 pos)
    {
        var handler = FindHandler<IPointerEnterHandler>(hit, out var obj);
        // Moving between children of one handler only updates the hit element, with no exit and
        // enter pair.
        if (handler == _hoverHandler && (obj == null || !obj.IsDestroyed))
        {
            _hovered = hit;
            return;
        }
        _hoverEvent.ScreenPosition = pos;
        if (_hoverHandler is IPointerExitHandler exit && _hoverHandler is Component { IsDestroyed: false })
        {
            exit.OnPointerExit(_hoverEvent);
        }
        FollowHover(_hoverHandler, handler);
        // Stored between exit and enter: an exit handler still reads the old Hovered, an enter
        // handler the new one.
        _hoverHandler = handler;
        _hovered = hit;
        Input.EventAgeSeconds = Input.PointerMoveAge;
        handler?.OnPointerEnter(_hoverEvent);
        Input.EventAgeSeconds = 0;
    }

    /// <summary>
    /// A disabled handler is passed over and the climb goes on; on one object the first match in
    /// component order wins.
    /// </summary>
    private static T? FindHandler<T>(GameObject? start, out GameObject? owner)
        where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && comps[i].IsActiveAndEnabled)
                {
                    owner = o;
                    return t;
                }
            }
        }
        owner = null;
        return null;
    }

    private static GameObject? FindHandlerObject<T>(GameObject? start)
        where T : class
    {
        FindHandler<T>(start, out var owner);
        return owner;
    }

    /// <summary>The topmost hit element at a screen point (y down), or null.</summary>
    public GameObject? Raycast(Vector2 screen, Scene active, Scene persistent)
    {
        CanvasOrder.CollectSorted(active, persistent, _canvases);
        // Inverts the matrix that takes canvas points to the screen, so the pointer is tested in
        // canvas coordinates.
        var screenToCanvas = Invert(RenderList.CanvasToScreen());
        var canvasPoint = Vector2.Transform(screen, screenToCanvas);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var found = HitTree(_canvases[i].GameObject, canvasPoint, true);
            if (found != null)
            {
                return found;
            }
        }
        if (Camera.Main == null || Camera.Main.IsDestroyed)
        {
            return null;
        }
        var w = Camera.Main.ScreenToWorldPoint(screen);
        var worldPoint = new Vector2(w.X, w.Y);
        // Reached only when no canvas was hit; persistent objects are tried before those of the
        // active scene.
        var hit = HitRoots(persistent.Roots, worldPoint);
        return hit ?? HitRoots(active.Roots, worldPoint);
    }

    private static Matrix3x2 Invert(Matrix3x2 m)
    {
        Matrix3x2.Invert(m, out var inv);
        return inv;
    }

    private static GameObject? HitRoots(List<GameObject> roots, Vector2 point)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            // The point here is in world coordinates, which do not fit a screen canvas; Raycast
            // tests those separately.
            if (roots[i].GetComponent<Canvas>() is { IsScreenSpace: true })
            {
                continue;
            }
            var found = HitTree(roots[i], point, false);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Children are drawn over their parent, later siblings over earlier ones: test in that reverse order.</summary>
    private static GameObject? HitTree(GameObject o, Vector2 point, bool isCanvasRoot)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        // Stops a walk from entering a nested screen canvas through its parent; isCanvasRoot lets
        // Raycast start at one.
        if (!isCanvasRoot && o.GetComponent<Canvas>() is { IsScreenSpace: true })
        {
            return null;
        }
        var group = o.GetComponent<CanvasGroup>();
        // Drops the whole subtree, whatever the children's own settings.
        if (group != null && group.Enabled && !group.BlocksRaycasts)
        {
            return null;
        }
        // A point outside the mask also rules out children that stick out of it.
        if (o.GetComponent<RectMask>() is { Enabled: true } && o.Rect != null && !o.Rect.ContainsRootPoint(point))
        {
            return null;
        }
        var ch = o.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var found = HitTree(ch[i], point, false);
            if (found != null)
            {
                return found;
            }
        }
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when g.RaycastTarget && g.IsActiveAndEnabled && o.Rect != null && o.Rect.ContainsRootPoint(point):
                    // The object needs no handler to be returned, so a plain raycast-target
                    // graphic blocks whatever lies behind it.
                    return o;
                case CircleHitArea h when h.IsActiveAndEnabled && h.Contains(point):
                    return o;
            }
        }
        return null;
    }
}
