/*
 * Plays one advert at a time as a timed panel. Present stores the callback, resets the countdown
 * and shows the panel; Update counts down until the advert is watched; the button's handler hides
 * the panel and reports the result. The panel doesn't close by itself when time runs out, so the
 * callback waits for the click.
 */
namespace Cadenzo;

/// <summary>
/// The game's own full-screen advert: a countdown ring and a skip / claim button. Watched to the
/// end it reports true when closed; closed early, false.
/// </summary>
public sealed class AdvertPanel : Component, IAdvertPresenter
{
    private static readonly string[] _secondsText = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13", "14", "15" };

    internal Text? _txtCountdown;
    internal Image? _imgRing;
    internal Text? _txtStatus;
    internal Text? _txtNetwork;
    internal UIButton? _btnClose;
    internal GameObject? _card;
    /// <summary>
    /// Doubles as the showing flag: it is non-null from Present until the close click.
    /// </summary>
    private Action<bool>? _done;
    private bool _rewarded;
    private bool _watched;
    private float _remaining;
    private float _length;
    /// <summary>
    /// The second last written to the text, so the text changes only when the whole second does; -1
    /// forces the first write.
    /// </summary>
    private int _shownSecond = -1;
    private bool _hooked;

    /// <summary>True while an advert is on screen.</summary>
    public bool IsShowing => _done != null;

    /// <summary>True once the countdown has run out.</summary>
    public bool Watched => _watched;

    public bool Present(bool rewarded, string network, Action<bool> done)
    {
        if (_done != null)
        {
            return false;
        }
        // The panel is reused, so the listener is added once; adding it on each Present would
        // stack up handlers.
        if (!_hooked && _btnClose != null)
        {
            _hooked = true;
            _btnClose.OnClick.AddListener(OnClickClose);
        }
        _done = done;
        _rewarded = rewarded;
        _watched = false;
        // The floor of 0.1 keeps Refresh from dividing by zero when the setting is zero or
        // negative.
        _length = Math.Max(0.1f, Services.Settings.AdvertSeconds);
        _remaining = _length;
        _shownSecond = -1;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        if (_txtNetwork != null)
        {
            _txtNetwork.Value = (rewarded ? "REWARDED  ·  " : "ADVERT  ·  ") + network.ToUpperInvariant();
        }
        SetStatus();
        if (_card != null)
        {
            _card.LocalScale = new Vector3(0.85f, 0.85f, 1);
            _card.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
        Refresh();
        return true;
    }

    protected internal override void Update()
    {
        if (_done == null || _watched)
        {
            return;
        }
        _remaining -= Time.DeltaTime;
        if (_remaining <= 0)
        {
            _remaining = 0;
            _watched = true;
            SetStatus();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_imgRing != null)
        {
            _imgRing.FillAmount = 1f - (_remaining / _length);
        }
        // Rounds up so that 0 appears only at the end: with a length of 5 and 3.2 left, the ring
        // is 0.36 full and the text reads 4.
        int s = (int)MathF.Ceiling(_remaining);
        if (s != _shownSecond && _txtCountdown != null)
        {
            _shownSecond = s;
            // Seconds 0 to 15 use ready-made strings; longer adverts format the number.
            _txtCountdown.Value = s < _secondsText.Length ? _secondsText[s] : s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void SetStatus()
    {
        if (_txtStatus != null)
        {
            _txtStatus.Value = _rewarded
                ? (_watched ? "Reward earned!" : "Watch to the end to earn your reward")
                : (_watched ? "Thanks for watching" : "Your song is waiting");
        }
        var caption = _btnClose?.GameObject.GetComponentInChildren<Text>();
        if (caption != null)
        {
            caption.Value = _watched ? (_rewarded ? "C L A I M" : "C L O S E") : "S K I P";
        }
    }

    /// <summary>Closes the advert: skipped before the countdown ends, watched after.</summary>
    public void OnClickClose()
    {
        var done = _done;
        if (done == null)
        {
            return;
        }
        // Cleared before the callback runs, so the callback may present another advert at once and
        // a second click does nothing.
        _done = null;
        GameObject.SetActive(false);
        done(_watched);
    }
}
