namespace Cadenzo;

/// <summary>
/// A decorative bar of the carousel screen, driven by its animator: the "fade" flag slides it in or out,
/// the "fadein" state sweeps it in from its side again.
/// </summary>
public class BarMotion : Component
{
    public Animator? _anim;
    public CanvasGroup? _group;

    /// <summary>Where the bar waits while faded out, relative to its place.</summary>
    public Vector2 _awayOffset;

    private Vector3 _home;
    private float _shown;

    protected override void Awake()
    {
        _home = GameObject.LocalPosition;
        if (_anim != null)
        {
            _anim.AddState(MotionFXCtrl.FadeIn, _ => _shown = 0);
            _anim.AddTrigger(MotionFXCtrl.FadeIn, MotionFXCtrl.FadeIn);
        }
    }

    protected internal override void Update()
    {
        bool wanted = _anim == null || _anim.GetBool(MotionFXCtrl.Fade) || _anim.CurrentState == MotionFXCtrl.FadeIn;
        float target = wanted ? 1 : 0;
        _shown += (target - _shown) * Math.Min(1, Time.DeltaTime * 6);
        float k = 1 - _shown;
        GameObject.LocalPosition = _home + new Vector3(_awayOffset * k * k, 0);
        if (_group != null)
        {
            _group.Alpha = _shown;
        }
    }
}
