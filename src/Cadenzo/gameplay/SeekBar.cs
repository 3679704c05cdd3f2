using System.Globalization;

namespace Cadenzo;

/// <summary>
/// Practice from any point of the song: a press or a drag on the bar picks the point, PLAY FROM
/// starts the song again there, with the music running <see cref="MainGameController.PracticeLeadInMs"/>
/// before it. It opens at the point the song had reached.
/// </summary>
public sealed class SeekBar : Component, IPointerDownHandler, IDragHandler
{
    // Set in the scene.
    public Image? _imgFill;
    public Text? _txtFrom;
    public UIButton? _btnPlayFrom;

    /// <summary>The point picked, as a share of the song (0 to 1).</summary>
    public float Fraction { get; private set; }

    /// <summary>The point picked, in song ms.</summary>
    public int FromMs => (int)(Fraction * (MainGameController.Instance?.GetLenghSong() ?? 0));

    protected override void Start() => _btnPlayFrom?.OnClick.AddListener(PlayFrom);

    protected override void OnEnable()
    {
        var ctrl = MainGameController.Instance;
        SetFraction(ctrl != null ? ctrl.GetJudgementSongPos() / ctrl.GetLenghSong() : 0);
        // A try-out plays once, from the start.
        _btnPlayFrom?.GameObject.SetActive(UIManager.Instance is { CanRetry: true });
    }

    public void SetFraction(float fraction)
    {
        Fraction = float.IsFinite(fraction) ? Math.Clamp(fraction, 0, 1) : 0;
        if (_imgFill != null)
        {
            _imgFill.FillAmount = Fraction;
        }
        if (_txtFrom != null)
        {
            _txtFrom.Value = "FROM " + Clock(FromMs);
        }
    }

    /// <summary>Starts the song again from the picked point.</summary>
    public void PlayFrom()
    {
        if (MainGameController.Instance is { CanRestart: true } ctrl && UIManager.Instance is { CanRetry: true })
        {
            ctrl.RestartFrom(FromMs);
        }
    }

    /// <summary>"1:05".</summary>
    public static string Clock(int ms)
    {
        int s = Math.Max(0, ms) / 1000;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void OnPointerDown(PointerEvent e) => SetFraction(FractionAt(e.ScreenPosition));

    public void OnBeginDrag(PointerEvent e) => SetFraction(FractionAt(e.ScreenPosition));

    public void OnDrag(PointerEvent e) => SetFraction(FractionAt(e.ScreenPosition));

    public void OnEndDrag(PointerEvent e)
    {
    }

    /// <summary>The share of the bar's width left of a screen point.</summary>
    private float FractionAt(Vector2 screen)
    {
        var rect = GameObject.Rect;
        if (rect == null || !Matrix3x2.Invert(RenderList.CanvasToScreen(), out var toCanvas) || !Matrix3x2.Invert(GameObject.WorldMatrix, out var toLocal))
        {
            return Fraction;
        }
        var local = Vector2.Transform(Vector2.Transform(screen, toCanvas), toLocal);
        var (min, size) = rect.LocalRect;
        return size.X > 0 ? (local.X - min.X) / size.X : Fraction;
    }
}
