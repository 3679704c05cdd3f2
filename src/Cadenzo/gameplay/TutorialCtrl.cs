namespace Cadenzo;

/// <summary>
/// The animated lesson of the four gestures. Each press of its next button fires the current
/// gesture's trigger (which leads the animation on to the following gesture) and moves to the next step.
/// </summary>
public class TutorialCtrl : Component
{
    public const string StateStart = "pnTutorial-onetap";

    public static readonly string[] StepTriggers = { "onetap", "doubletap", "holdtap", "drag" };

    public Animator? _myAnim;

    private int _index;

    public int Index => _index;

    protected override void OnEnable()
    {
        _index = 0;
        _myAnim?.Play(StateStart);
    }

    public void OnNextAnim()
    {
        if (_index < 0 || _index >= StepTriggers.Length)
        {
            return;
        }
        _myAnim?.SetTrigger(StepTriggers[_index]);
        _index++;
    }

    public void OnClickQuit() => GameObject.SetActive(false);
}
