namespace Cadenzo;

/// <summary>
/// Steps the effects scene through every screen effect on a fixed schedule (keys 1 to 6 choose one):
/// the three ripple styles, the first with its mask, and the two water-drop layouts. Ripple modes send
/// waves at fixed points so any moment shows waves in flight; a click sends one where it lands.
/// </summary>
public class EffectsLab : Component
{
    public const float SecondsPerMode = 2f;

    public static readonly string[] ModeNames =
    {
        "RIPPLE 1: WAVE RING", "RIPPLE 2: SOFT WAVES", "RIPPLE 3: FINE RIPPLE", "RIPPLE 1 IN ITS MASK", "WATER: CORNER DROPS", "WATER: SPLATTER", "NO EFFECT",
    };

    private static readonly Key[] _keys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7 };

    private static readonly Vector2[] _points = { new(0.3f, 0.62f), new(0.68f, 0.4f), new(0.5f, 0.5f) };

    public ScreenClickRipple? Ripple;
    public ScreenWaterDistortion? Water;
    public Text? TxtMode;

    private int _mode = -1;
    private float _modeTime;
    private float _sinceWave;
    private int _nextPoint;
    private bool _manual;
    private double _modeStartReal;
    private int _modeFrames;

    public int Mode => _mode;

    protected internal override void Update()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (Input.GetKeyDown(_keys[i]))
            {
                _manual = true;
                SetMode(i);
            }
        }
        _modeTime += Time.DeltaTime;
        _modeFrames++;
        if (_mode < 0 || (!_manual && _modeTime >= SecondsPerMode))
        {
            SetMode((_mode + 1) % ModeNames.Length);
        }
        if (Ripple != null && Ripple.Enabled)
        {
            _sinceWave += Time.DeltaTime;
            if (_sinceWave >= 0.45f)
            {
                _sinceWave = 0;
                var p = _points[_nextPoint];
                _nextPoint = (_nextPoint + 1) % _points.Length;
                Ripple.OnDisplayWave(new Vector3(p.X * Camera.ScreenSize.X, p.Y * Camera.ScreenSize.Y, 0), false);
            }
            if (Input.GetPointerDown(0))
            {
                var at = Input.PointerPosition;
                Ripple.OnDisplayWave(new Vector3(at.X, Camera.ScreenSize.Y - at.Y, 0), false);
            }
        }
    }

    private void SetMode(int mode)
    {
        if (_mode >= 0 && _modeFrames > 1)
        {
            // Frame cost of the mode that ends: run with --uncapped, the difference to "NO EFFECT" is the effect's own cost.
            double ms = (Time.RealTime - _modeStartReal) * 1000 / _modeFrames;
            Log.Info("effects: " + ModeNames[_mode] + " ran " + _modeFrames + " frames, " + ms.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms a frame");
        }
        _modeStartReal = Time.RealTime;
        _modeFrames = 0;
        _mode = mode;
        _modeTime = 0;
        _sinceWave = 1;
        bool ripple = mode <= 3;
        if (Water != null)
        {
            Water.Enabled = mode is 4 or 5;
            Water.m_Parameters.Type = mode == 5 ? ScreenWaterDistortion.EWaterType.EWT_Splatter : ScreenWaterDistortion.EWaterType.EWT_Corner;
        }
        if (Ripple != null)
        {
            Ripple.Enabled = ripple;
            Ripple.m_RippleType = (ScreenClickRipple.ERippleType)(mode == 3 ? 0 : Math.Min(mode, 2));
            Ripple.m_EnableMaskObjects = mode == 3;
            Ripple.m_ShowInternalMaps = mode == 3;
        }
        if (TxtMode != null)
        {
            TxtMode.Value = ModeNames[mode];
        }
        Log.Info("effects: " + ModeNames[mode]);
    }
}
