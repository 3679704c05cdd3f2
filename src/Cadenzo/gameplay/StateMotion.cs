namespace Cadenzo;

/// <summary>
/// Plays the motion of the animator trigger that fired last, stepping it every frame in place.
/// Hits fire these many times a second, so a trigger starts no sequence and no tween: nothing is allocated.
/// </summary>
public sealed class StateMotion : Component
{
    public List<MotionClip> Clips = new();

    /// <summary>Faded by the motion's opacity; none: opacity is not animated.</summary>
    public Graphic? Fade;

    private Animator? _animator;
    private int[] _seen = Array.Empty<int>();
    private MotionClip? _playing;
    private float _t;
    private Vector3 _rest;
    private bool _restKnown;
    private Color _baseColor = Color.White;

    public bool IsPlaying => _playing != null;

    protected override void Awake()
    {
        _animator = GameObject.GetComponent<Animator>();
        _seen = new int[Clips.Count];
        if (Fade != null)
        {
            _baseColor = Fade.Color;
        }
    }

    protected internal override void Update()
    {
        if (_animator != null)
        {
            for (int i = 0; i < Clips.Count; i++)
            {
                int n = _animator.TriggerCount(Clips[i].Trigger);
                if (n != _seen[i])
                {
                    _seen[i] = n;
                    Begin(Clips[i]);
                }
            }
        }
        if (_playing == null)
        {
            return;
        }
        _t += Time.DeltaTime;
        Apply(_playing, _t);
        if (_t >= _playing.Duration)
        {
            _playing = null;
        }
    }

    private void Begin(MotionClip clip)
    {
        if (!_restKnown || _playing == null)
        {
            _rest = GameObject.LocalPosition;
            _restKnown = true;
        }
        _playing = clip;
        _t = 0;
        Apply(clip, 0);
    }

    /// <summary>
    /// Stops the motion in progress and takes the triggers fired so far as seen, so a pooled object's
    /// next use replays nothing of its last one.
    /// </summary>
    public void Clear()
    {
        _playing = null;
        _t = 0;
        _animator ??= GameObject.GetComponent<Animator>();
        if (_animator == null)
        {
            return;
        }
        if (_seen.Length != Clips.Count)
        {
            _seen = new int[Clips.Count];
        }
        for (int i = 0; i < Clips.Count; i++)
        {
            _seen[i] = _animator.TriggerCount(Clips[i].Trigger);
        }
    }

    /// <summary>Moves the rest position (objects that are placed before each play).</summary>
    public void SetRest(Vector3 local)
    {
        _rest = local;
        _restKnown = true;
        GameObject.LocalPosition = local;
    }

    private void Apply(MotionClip clip, float t)
    {
        var keys = clip.Keys;
        if (keys.Length == 0)
        {
            return;
        }
        MotionKey a = keys[0];
        MotionKey b = keys[0];
        float k = 0;
        if (t >= keys[^1].Time)
        {
            a = b = keys[^1];
        }
        else
        {
            for (int i = 1; i < keys.Length; i++)
            {
                if (t < keys[i].Time)
                {
                    a = keys[i - 1];
                    b = keys[i];
                    float span = b.Time - a.Time;
                    k = span <= 0 ? 1 : Tween.Evaluate(clip.Ease, (t - a.Time) / span);
                    break;
                }
            }
        }
        var scale = Vector2.Lerp(a.Scale, b.Scale, k);
        GameObject.LocalScale = new Vector3(scale.X, scale.Y, 1);
        var off = Vector2.Lerp(a.Offset, b.Offset, k);
        GameObject.LocalPosition = _rest + new Vector3(off, 0);
        if (Fade != null)
        {
            Fade.Color = _baseColor.WithAlpha(_baseColor.A * (a.Alpha + ((b.Alpha - a.Alpha) * k)));
        }
    }
}
