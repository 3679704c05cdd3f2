/*
 * Carries one float, vector or colour from a start to an end value by passing eased values to a
 * caller's setter. The static factories fill one from/to pair with its matching setter, then Init
 * registers the tween with Engine.Tweens, so it runs without a separate start call. Each Step from
 * the engine advances Elapsed, turns it into a progress from 0 to 1 and sends that through Apply
 * and Evaluate. Once IsDone is set, Step does nothing more and the engine drops the tween from its
 * list.
 */
namespace Cadenzo.Platform;

/// <summary>
/// One interpolation over time. Starts from the value captured when it was created and steps
/// on every frame after it; the completion callback runs once, after the end value was applied.
/// </summary>
public sealed class Tween
{
    private Action<float>? _applyFloat;
    private Action<Vector3>? _applyVector;
    private Action<Color>? _applyColor;
    private float _fromF;
    private float _toF;
    private Vector3 _fromV;
    private Vector3 _toV;
    private Color _fromC;
    private Color _toC;
    private Action? _onComplete;
    /// <summary>
    /// Total number of passes, not extra ones: 0 and 1 both play once, 3 plays three times, and a
    /// negative count repeats until the tween is killed or its target destroyed.
    /// </summary>
    private int _loops;
    private int _loopsDone;
    private LoopType _loopType;

    internal Tween()
    {
    }

    public float Duration { get; private set; }

    public float Elapsed { get; private set; }

    public Ease EaseKind { get; private set; } = Ease.OutQuad;

    public GameObject? Target { get; private set; }

    public bool IsDone { get; private set; }

    public bool IsPlaying => !IsDone;

    internal static Tween Float(float from, float to, float duration, Action<float> apply, GameObject? target)
    {
        var t = new Tween { _fromF = from, _toF = to, _applyFloat = apply };
        return t.Init(duration, target);
    }

    internal static Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> apply, GameObject? target)
    {
        var t = new Tween { _fromV = from, _toV = to, _applyVector = apply };
        return t.Init(duration, target);
    }

    internal static Tween ColorTween(Color from, Color to, float duration, Action<Color> apply, GameObject? target)
    {
        var t = new Tween { _fromC = from, _toC = to, _applyColor = apply };
        return t.Init(duration, target);
    }

    private Tween Init(float duration, GameObject? target)
    {
        // A negative duration counts as 0, which makes the first Step land on the end value.
        Duration = Math.Max(0f, duration);
        Target = target;
        Engine.Tweens.Add(this);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        EaseKind = ease;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Repeats; -1 for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops;
        _loopType = type;
        return this;
    }

    /// <summary>Stops the tween where it is; optionally jumps to the end value and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone)
        {
            return;
        }
        if (complete)
        {
            Apply(1f);
            // Set before the callback so that a Kill made inside it returns at once instead of
            // running the completion again.
            IsDone = true;
            _onComplete?.Invoke();
        }
        IsDone = true;
    }

    internal void Step(float dt)
    {
        if (IsDone)
        {
            return;
        }
        // A destroyed target ends the tween before its setter can touch the object; the completion
        // does not run.
        if (Target != null && Target.IsDestroyed)
        {
            IsDone = true;
            return;
        }
        Elapsed += dt;
        float p = Duration <= 0 ? 1f : Math.Min(1f, Elapsed / Duration);
        // Yoyo runs every second pass backwards: with two loops the second goes from 1 to 0, so
        // the tween finishes on its start value.
        bool reverse = _loopType == LoopType.Yoyo && (_loopsDone & 1) == 1;
        Apply(reverse ? 1f - p : p);
        if (p < 1f)
        {
            return;
        }
        if (_loops < 0 || _loopsDone + 1 < _loops)
        {
            _loopsDone++;
            // Keeps the overshoot so loops hold their pace: at a duration of 0.5, an Elapsed of
            // 0.52 starts the next pass at 0.02. One Step finishes at most one pass.
            Elapsed -= Duration;
            if (Elapsed < 0 || Duration <= 0)
            {
                Elapsed = 0;
            }
            return;
        }
        IsDone = true;
        _onComplete?.Invoke();
    }

    private void Apply(float p)
    {
        float e = Evaluate(EaseKind, p);
        if (_applyFloat != null)
        {
            _applyFloat(_fromF + ((_toF - _fromF) * e));
        }
        else if (_applyVector != null)
        {
            _applyVector(_fromV + ((_toV - _fromV) * e));
        }
        else
        {
            _applyColor?.Invoke(Color.Lerp(_fromC, _toC, e));
        }
    }

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1 - ((1 - t) * (1 - t));
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2);
            case Ease.OutBack:
            {
                const float c1 = 1.70158f;
                const float c3 = c1 + 1;
                // Overshoots before settling: t = 0.5 gives about 1.088, so setters can receive
                // values beyond the end.
                return 1 + (c3 * MathF.Pow(t - 1, 3)) + (c1 * MathF.Pow(t - 1, 2));
            }
            case Ease.InBack:
            {
                const float c1 = 1.70158f;
                return ((c1 + 1) * t * t * t) - (c1 * t * t);
            }
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutCubic:
                return 1 - MathF.Pow(1 - t, 3);
            case Ease.OutElastic:
            {
                // The formula gives about 1.0005 at t = 1, so the ends are returned as they are to
                // land exactly.
                if (t <= 0 || t >= 1)
                {
                    return t;
                }
                const float c4 = 2 * MathF.PI / 3;
                return (MathF.Pow(2, -10 * t) * MathF.Sin(((t * 10) - 0.75f) * c4)) + 1;
            }
            default:
                return t;
        }
    }
}
