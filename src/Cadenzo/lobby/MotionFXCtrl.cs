/*
 * Switches the top and right bars with a held bool and starts the left bar with a one-shot
 * trigger, all on Start; a null animator is skipped.
 */
namespace Cadenzo;

/// <summary>The three animated bars of the carousel screen.</summary>
public class MotionFXCtrl : Component
{
    public const string Fade = "fade";
    public const string FadeIn = "fadein";

    public Animator? _animTopbar;
    public Animator? _animRightbar;
    public Animator? _animLeftbar;

    protected override void Start()
    {
        _animTopbar?.SetBool(Fade, true);
        _animRightbar?.SetBool(Fade, true);
        _animLeftbar?.SetTrigger(FadeIn);
    }

    public void FadeOutLoadGame(Action? callback)
    {
        _animTopbar?.SetBool(Fade, false);
        _animRightbar?.SetBool(Fade, false);
        StartCoroutine(IEAfterFade(callback));
    }

    private static IEnumerator IEAfterFade(Action? callback)
    {
        // Gives the bars one second to fade before the callback runs; a null callback just ends
        // the wait.
        yield return new WaitForSeconds(1f);
        callback?.Invoke();
    }

    public void SongFadeIn() => _animLeftbar?.SetTrigger(FadeIn);
}
