/*
 * Polls SongImports every frame instead of listening for events, and redraws the card from what it
 * finds. Refresh first takes or ages a notice, then picks one of three states: hidden, notice with
 * OK, or progress with CANCEL. A running import takes precedence over a held notice. Widgets are
 * written mostly on change, since this runs each frame.
 */
using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The lobby's card for song imports: the file being read, the stage (decode, analyse, write) with a
/// bar, and CANCEL; when an import ends, its notice with OK.
/// </summary>
public class ImportProgressCard : Component
{
    public const float BarWidth = 880f;

    public GameObject? _card;
    public Text? _txtTitle;
    public Text? _txtFile;
    public Text? _txtStage;
    public RectTransform? _bar;
    public UIButton? _btnCancel;
    public UIButton? _btnOk;

    /// <summary>A notice of success goes by itself after this long; a refusal waits for OK.</summary>
    public const float SuccessSeconds = 5f;

    /// <summary>
    /// Null means the card is free to take the next notice; setting it to null is how a notice is
    /// dismissed.
    /// </summary>
    private string? _notice;
    private string _noticeFile = "";
    private bool _noticeIsSuccess;
    private float _noticeAge;

    /// <summary>The notice on show, or null.</summary>
    public string? Notice => _notice;

    protected override void Start()
    {
        _btnCancel?.OnClick.AddListener(SongImports.Cancel);
        // Only clears the notice; the next Refresh takes another one or hides the card.
        _btnOk?.OnClick.AddListener(() => _notice = null);
        Refresh();
    }

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        if (_notice == null)
        {
            // Asked only while no notice is held, so a waiting one does not replace the one on
            // show.
            var next = SongImports.TakeNotice();
            _notice = next?.Notice;
            _noticeFile = next?.File ?? "";
            _noticeAge = 0;
            // Success is recognised by the notice's first word. Rewording it would make success
            // notices wait for OK too.
            _noticeIsSuccess = _notice != null && _notice.StartsWith("Added", StringComparison.Ordinal);
        }
        else
        {
            _noticeAge += Time.DeltaTime;
            if (_noticeIsSuccess && _noticeAge > SuccessSeconds)
            {
                _notice = null;
            }
        }
        var (file, stage, progress, waiting) = SongImports.Status;
        bool busy = SongImports.Busy;
        if (_card == null)
        {
            return;
        }
        bool show = busy || _notice != null;
        if (_card.ActiveSelf != show)
        {
            _card.SetActive(show);
        }
        if (!show)
        {
            return;
        }
        // While an import runs its progress is shown, and a notice still held appears once it
        // ends.
        bool showNotice = _notice != null && !busy;
        _btnCancel?.GameObject.SetActive(!showNotice);
        _btnOk?.GameObject.SetActive(showNotice);
        if (showNotice)
        {
            Set(_txtTitle, "MY SONGS");
            Set(_txtFile, _noticeFile);
            Set(_txtStage, _notice!);
            // The bar's background is a sibling found by name, and is hidden and shown together
            // with the bar.
            _bar?.GameObject.Parent?.Find("BarBack")?.SetActive(false);
            _bar?.GameObject.SetActive(false);
            return;
        }
        if (_bar != null && !_bar.GameObject.ActiveSelf)
        {
            _bar.GameObject.SetActive(true);
            _bar.GameObject.Parent?.Find("BarBack")?.SetActive(true);
        }
        // The waiting count leaves out the file in progress: two waiting gives "(3)".
        Set(_txtTitle, waiting > 0 ? "ADDING YOUR SONGS (" + (waiting + 1).ToString(CultureInfo.InvariantCulture) + ")" : "ADDING YOUR SONG");
        Set(_txtFile, file);
        // Decoding and listening happen together; the bar runs over the three stages.
        (string caption, double share) = stage switch
        {
            ImportStage.Decoding => ("Listening: " + Percent(progress), progress * 0.8),
            ImportStage.Analysing => ("Finding the beat and writing the charts", 0.85),
            ImportStage.Writing => ("Saving", 0.95),
            ImportStage.Done => ("Done", 1.0),
            _ => ("Waiting", 0.0),
        };
        Set(_txtStage, caption);
        SetBar(share);
    }

    private static string Percent(double p) => ((int)Math.Round(p * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    private static void Set(Text? t, string v)
    {
        if (t != null && t.Value != v)
        {
            t.Value = v;
        }
    }

    private void SetBar(double share)
    {
        if (_bar == null)
        {
            return;
        }
        float w = (float)Math.Clamp(share, 0, 1) * BarWidth;
        if (_bar.SizeDelta.X != w)
        {
            _bar.SizeDelta = new Vector2(w, _bar.SizeDelta.Y);
            // Moves the centre as the width changes so the left edge stays put. At share 0.5 the
            // width is 440 and x is -440 + 220 = -220, which leaves the left edge at -440, as at
            // any other share.
            _bar.GameObject.LocalPosition = new Vector3(-(BarWidth / 2) + (w / 2), _bar.GameObject.LocalPosition.Y, 0);
        }
    }
}
