namespace Cadenzo;

/// <summary>
/// A decorative bar of the carousel screen, driven by its animator: the "fade" flag slides it in or out,
/// the "fadein" state sweeps it in from its side again.
/// </summary>
public class BarMotion : Component
{
    public Animator? Anim;
    public CanvasGroup? Group;

    /// <summary>Where the bar waits while faded out, relative to its place.</summary>
    public Vector2 AwayOffset;

    private Vector3 _home;
    private float _shown;

    /// <summary>The bar's place when shown (a layout moves it with the window's shape).</summary>
    public Vector3 Home
    {
        get => _home;
        set => _home = value;
    }

    protected override void Awake()
    {
        _home = GameObject.LocalPosition;
        if (Anim != null)
        {
            Anim.AddState(MotionFXCtrl.FadeIn, _ => _shown = 0);
            Anim.AddTrigger(MotionFXCtrl.FadeIn, MotionFXCtrl.FadeIn);
        }
    }

    protected internal override void Update()
    {
        bool wanted = Anim == null || Anim.GetBool(MotionFXCtrl.Fade) || Anim.CurrentState == MotionFXCtrl.FadeIn;
        float target = wanted ? 1 : 0;
        _shown += (target - _shown) * Math.Min(1, Time.DeltaTime * 6);
        float k = 1 - _shown;
        GameObject.LocalPosition = _home + new Vector3(AwayOffset * k * k, 0);
        if (Group != null)
        {
            Group.Alpha = _shown;
        }
    }
}
