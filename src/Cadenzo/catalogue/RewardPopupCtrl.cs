/*
 * Runs a reward popup from opening to callback. ShowReward resets the state, starts the pop-in and
 * count-up tweens, and starts a timer that lifts the closing gate. OnClickClosePopup passes that
 * gate once, then IEClose hides the object and hands control to the stored callback. The flags
 * _canClose and _closing carry the state between these steps, while Update turns the two lights in
 * opposite directions.
 */
namespace Cadenzo;

/// <summary>Celebrates a reward: counts the amount up beside a note or gem icon and calls back once closed.</summary>
public class RewardPopupCtrl : Component
{
    private const float LightSpeed = 50f;

    internal Text? _txtTotalNote;
    internal Image? _imgIconNote;
    internal Image? _imgIconGem;
    internal GameObject? _popup;
    internal GameObject? _light1;
    internal GameObject? _light2;
    private bool _canClose;
    private bool _closing;
    private Action? _delegate;
    private Tween? _count;

    /// <summary>Closing is allowed (one second after the popup opened).</summary>
    public bool CanClose => _canClose;

    public void ShowReward(int stt, bool isNote, Action? callback)
    {
        _imgIconNote?.GameObject.SetActive(isNote);
        _imgIconGem?.GameObject.SetActive(!isNote);
        _canClose = false;
        _closing = false;
        _delegate = callback;
        // Ends a timer or close left over from an earlier showing; an old IEClose would otherwise
        // hide the new popup and fire its callback early.
        StopAllCoroutines();
        if (_popup != null)
        {
            _popup.LocalScale = new Vector3(0.3f, 0.3f, 1);
            _popup.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        }
        // An unfinished count would keep writing its own numbers into the same label.
        _count?.Kill();
        if (_txtTotalNote != null)
        {
            var label = _txtTotalNote;
            label.Value = "+ 0";
            _count = Tweens.Int(0, stt, 1f, v => label.Value = "+ " + v, label.GameObject);
        }
        StartCoroutine(IEAllowClose());
    }

    private IEnumerator IEAllowClose()
    {
        yield return new WaitForSeconds(1f);
        _canClose = true;
    }

    protected internal override void Update()
    {
        float step = LightSpeed * Time.DeltaTime;
        if (_light1 != null)
        {
            _light1.LocalRotation += step;
        }
        if (_light2 != null)
        {
            _light2.LocalRotation -= step;
        }
    }

    /// <summary>Closes the popup; ignored during its first second and while it is already closing.</summary>
    public void OnClickClosePopup()
    {
        if (!_canClose || _closing)
        {
            return;
        }
        _closing = true;
        _popup?.TweenScale(1.6f, 0.3f).SetEase(Ease.InBack);
        StartCoroutine(IEClose());
    }

    private IEnumerator IEClose()
    {
        // Waits as long as the 0.3 s closing tween, so the object is hidden only when the tween
        // has run.
        yield return new WaitForSeconds(0.3f);
        // The callback is taken out and the state reset before the call, which comes last: a
        // callback that opens the popup again keeps its new delegate and flags.
        var callback = _delegate;
        _delegate = null;
        _closing = false;
        _canClose = false;
        GameObject.SetActive(false);
        callback?.Invoke();
    }
}
