using Observer;

namespace Cadenzo;

/// <summary>
/// The transition screen that covers a scene change: a shape grows over the screen, spinner marks
/// pulse until the awaited scene is ready, then the shape shrinks away and the new scene is announced.
/// </summary>
public class FadingScreen : Component
{
    internal GameObject? _background;
    internal GameObject? _triangle;
    internal GameObject? _fadingOut;
    internal GameObject? _triLoading;
    internal List<Image> _indicator = new();
    internal CanvasGroup? _alpha;

    /// <summary>Set once the awaited scene has finished loading.</summary>
    internal bool _loadone;

    private Coroutine? _running;
    private Tween? _sweepScale;

    /// <summary>True from the start of a transition until the new scene is uncovered.</summary>
    public bool IsRunning => _running is { IsDone: false };

    protected override void Awake()
    {
        GameObject.LocalScale = Vector3.Zero;
    }

    public void ShowLoading()
    {
        _loadone = false;
        StartTransition();
    }

    public void LoadSceneDone() => _loadone = true;

    internal void StartTransition()
    {
        _running?.Stop();
        _running = StartCoroutine(IELoading());
    }

    public IEnumerator IELoading()
    {
        GameObject.LocalScale = Vector3.One;
        if (_alpha != null)
        {
            _alpha.Alpha = 0;
            _alpha.TweenAlpha(1, 0.3f).SetEase(Ease.Linear);
        }
        _background?.SetActive(true);
        if (_fadingOut != null)
        {
            _fadingOut.SetActive(true);
            _sweepScale?.Kill();
            _sweepScale = _fadingOut.TweenScale(7f, 0.3f).SetEase(Ease.Linear);
            _fadingOut.TweenRotateBy(180, 0.3f).SetEase(Ease.Linear);
        }
        yield return new WaitForSeconds(0.3f);
        // The grow tween takes its last step after this wait; stop it so it cannot undo the hide.
        _sweepScale?.Kill();
        if (_fadingOut != null)
        {
            _fadingOut.LocalScale = Vector3.Zero;
        }

        while (true)
        {
            _triangle?.TweenRotateBy(60, 0.3f).SetEase(Ease.Linear);
            for (int i = 0; i < _indicator.Count; i++)
            {
                _indicator[i].FillAmount = 0;
            }
            yield return new WaitForSeconds(0.3f);
            _triLoading?.TweenScale(0.6f, 0.3f).SetEase(Ease.Linear);
            for (int i = 0; i < _indicator.Count; i++)
            {
                _indicator[i].TweenFill(1, 0.3f).SetEase(Ease.Linear);
            }
            yield return new WaitForSeconds(0.3f);
            _triLoading?.TweenScale(1f, 0.2f).SetEase(Ease.Linear);
            yield return new WaitForSeconds(0.2f);
            if (_loadone)
            {
                break;
            }
        }
        yield return WaitForEndOfFrame.Instance;

        _background?.SetActive(false);
        if (_fadingOut != null)
        {
            _fadingOut.LocalScale = new Vector3(7, 7, 1);
            _sweepScale = _fadingOut.TweenScale(1f, 0.3f).SetEase(Ease.Linear);
            _fadingOut.TweenRotateBy(180, 0.3f).SetEase(Ease.Linear);
        }
        yield return new WaitForSeconds(0.3f);
        _sweepScale?.Kill(complete: true);
        GameObject.LocalScale = Vector3.Zero;
        this.PostEvent(EventID.SceneLoadDone);
    }
}
