namespace Cadenzo.Platform;

/// <summary>
/// Keyboard focus: one focused button, moved by the arrows and by the pointer entering a button
/// (leaving it clears the focus), pressed by Enter or Space. Only a button the pointer could reach
/// (on top at its own centre, interactable) takes the focus, so buttons behind an open panel are skipped.
/// </summary>
public sealed partial class EventSystem
{
    private readonly List<Button> _candidates = new();
    private Button? _focused;

    /// <summary>The focused button, or null.</summary>
    public Button? Focused => _focused is { IsDestroyed: false } f && f.IsActiveAndEnabled ? f : null;

    /// <summary>While set (and alive) and no button is focused, Left and Right belong to it rather than to the focus.</summary>
    public static Component? ArrowOwner { get; set; }

    /// <summary>While set (and alive), typing goes to it: Enter and Space are its keys, not a press of the focused button.</summary>
    public static Component? TextOwner { get; set; }

    public void SetFocus(Button? button)
    {
        if (ReferenceEquals(button, _focused))
        {
            return;
        }
        var old = _focused;
        _focused = button;
        if (old is { IsDestroyed: false })
        {
            old.OnFocusChanged(false);
        }
        button?.OnFocusChanged(true);
    }

    // The pointer moved from one enter handler to another: the focus follows it.
    private void FollowHover(IPointerEnterHandler? from, IPointerEnterHandler? to)
    {
        if (to is Button b && b.IsInteractable())
        {
            SetFocus(b);
        }
        else if (from is Button old && ReferenceEquals(old, _focused))
        {
            SetFocus(null);
        }
    }

    private void ProcessKeys(Scene active, Scene persistent)
    {
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        bool typing = TextOwner is { IsDestroyed: false, IsActiveAndEnabled: true };
        if (!alt && !typing && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            var f = Focused;
            if (f != null && Reachable(f, active, persistent))
            {
                f.Press();
            }
            return;
        }
        // The owner has Left and Right until a button of its own kind gives way to one that is not (Up or Down gives it one).
        bool arrowsOwned = ArrowOwner is { IsDestroyed: false, IsActiveAndEnabled: true } && (Focused == null || Focused.LeavesArrowsToOwner);
        var dir = Input.GetKeyDown(Key.Up) ? new Vector2(0, -1)
            : Input.GetKeyDown(Key.Down) ? new Vector2(0, 1)
            : !arrowsOwned && Input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : !arrowsOwned && Input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : Vector2.Zero;
        if (dir != Vector2.Zero)
        {
            MoveFocus(dir, active, persistent);
        }
    }

    /// <summary>Moves the focus to the nearest reachable button that way (screen direction, y down); the first one when none has it.</summary>
    public void MoveFocus(Vector2 dir, Scene active, Scene persistent)
    {
        CollectReachable(active, persistent);
        if (_candidates.Count == 0)
        {
            return;
        }
        var f = Focused;
        if (f == null || !_candidates.Contains(f))
        {
            // The top-left-most reachable button starts the walk.
            Button first = _candidates[0];
            foreach (var c in _candidates)
            {
                var p = ScreenCentre(c);
                var q = ScreenCentre(first);
                if (p.Y < q.Y - 1 || (Math.Abs(p.Y - q.Y) <= 1 && p.X < q.X))
                {
                    first = c;
                }
            }
            SetFocus(first);
            return;
        }
        var from = ScreenCentre(f);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, f))
            {
                continue;
            }
            var d = ScreenCentre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1)
            {
                continue;
            }
            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best != null)
        {
            SetFocus(best);
        }
    }

    private void CollectReachable(Scene active, Scene persistent)
    {
        _candidates.Clear();
        var all = new List<Button>();
        foreach (var scene in new[] { active, persistent })
        {
            foreach (var root in scene.Roots)
            {
                if (root.ActiveSelf)
                {
                    root.GetComponentsInChildren(all, includeInactive: false);
                }
            }
        }
        foreach (var b in all)
        {
            if (Reachable(b, active, persistent))
            {
                _candidates.Add(b);
            }
        }
    }

    private bool Reachable(Button b, Scene active, Scene persistent)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.IsInteractable())
        {
            return false;
        }
        var hit = Raycast(ScreenCentre(b), active, persistent);
        return FindHandlerObject<IPointerClickHandler>(hit) == b.GameObject;
    }

    private static Vector2 ScreenCentre(Button b)
    {
        var o = b.GameObject;
        if (o.Rect != null && o.ScreenCanvas != null)
        {
            return Vector2.Transform(o.Rect.RootCenter, RenderList.CanvasToScreen());
        }
        var w = o.WorldPosition;
        return Camera.Main?.WorldToScreenPoint(w) ?? new Vector2(w.X, w.Y);
    }
}
