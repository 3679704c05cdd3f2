/*
 * Turns note hits into waves that distort the play camera's picture. OnDisplayWave writes a hit
 * into the next slot of m_RippleClick; Update then renders the optional mask, ages the slots,
 * sends them to the materials through SendValues, and sets or clears the camera's post-process
 * material according to WaveShowing. Start must find a camera, or Update does nothing. The slot
 * ages and style parameters are shared with the shaders, so the limits in WaveShowing have to
 * agree with the fades there.
 */
namespace Cadenzo;

/// <summary>
/// Full-screen touch ripple on the play camera: each hit starts a wave in one of three slots (the
/// fourth replaces the first), ages 0.01 per frame, and the camera's picture is copied through the
/// chosen style's material. Optionally the waves show only where mask-layer objects are drawn.
/// </summary>
public class ScreenClickRipple : Component
{
    public enum ERippleType
    {
        Ripple1 = 0,
        Ripple2 = 1,
        Ripple3 = 2,
    }

    public const string MaskKeyword = "SR_MASK";
    public const string TapTrigger = "tap";
    public const float DoubleTapWindow = 0.3f;
    /// <summary>
    /// Added once per Update and not scaled by elapsed time, so a wave's life is counted in frames:
    /// at 60 frames per second an age grows by 0.6 each second.
    /// </summary>
    public const float ProgressPerFrame = 0.01f;

    private static ScreenClickRipple? _instance;

    /// <summary>
    /// Indexed by ERippleType, so the order of the materials must follow the enum values. A null
    /// entry is skipped when values are sent.
    /// </summary>
    public Material?[] m_Mat = new Material?[3];
    public Camera? m_Camera;
    public ERippleType m_RippleType = ERippleType.Ripple1;
    public string m_RippleMaskName = "TransparentFX";
    public Material? m_SdrRippleMask;
    public bool m_EnableMaskObjects;
    public bool m_ShowInternalMaps;
    public bool m_AntiAliasing;
    public Animator? _animBG;
    /// <summary>
    /// Negative infinity makes the gap before the first pair hit infinite, so that hit cannot fall
    /// inside the tap window.
    /// </summary>
    public float _timeTap = float.NegativeInfinity;
    public Ripple1 m_Ripple1 = new();
    public Ripple2 m_Ripple2 = new();
    public Ripple3 m_Ripple3 = new();
    public RippleClick[] m_RippleClick = new RippleClick[3];
    public int m_CurrentRippleClick;
    public Camera? m_RTCam;
    public RenderTexture? m_RTRippleMask;

    public static ScreenClickRipple? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The material drawn this frame.</summary>
    public Material? CurrentMaterial => m_Mat[(int)m_RippleType];

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Cleared only if it still points here; a newer component may have taken the place
        // already.
        if (_instance == this)
        {
            _instance = null;
        }
        if (m_Camera != null && !m_Camera.IsDestroyed && ReferenceEquals(m_Camera.PostProcess, CurrentMaterial))
        {
            m_Camera.PostProcess = null;
        }
    }

    protected override void OnDisable()
    {
        // Looks through all style materials, not just the current one, so a style changed since
        // the last Update is still taken off the camera. A material from elsewhere is left in
        // place.
        if (m_Camera != null && !m_Camera.IsDestroyed && Array.IndexOf(m_Mat, m_Camera.PostProcess) >= 0)
        {
            m_Camera.PostProcess = null;
        }
    }

    protected override void Start()
    {
        _instance = this;
        for (int i = 0; i < m_RippleClick.Length; i++)
        {
            m_RippleClick[i] = new RippleClick();
        }
        m_Camera ??= Camera.Main;
        if (m_Camera == null)
        {
            Log.Warn("touch ripple: no camera to draw on");
            return;
        }
        var maskObject = new GameObject("Ripple Mask Camera", m_Camera.GameObject);
        m_RTCam = maskObject.AddComponent<Camera>();
        // Kept disabled because Update renders this camera itself, with the replacement shader.
        m_RTCam.Enabled = false;
        var size = Camera.ScreenSize;
        // The mask takes the screen size at Start, with at least one pixel each way.
        m_RTRippleMask = new RenderTexture(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y), "Ripple Mask");
    }

    /// <summary>Starts a wave at a screen point in pixels (x right, y up); a pair note's hit also counts towards the background's "tap".</summary>
    public virtual void OnDisplayWave(Vector3 position, bool isDoubleTap)
    {
        var size = Camera.ScreenSize;
        var slot = m_RippleClick[m_CurrentRippleClick] ??= new RippleClick();
        // Pixels become a fraction of the screen: x = 480 on a width of 1920 gives 0.25. The lower
        // bound of 1 avoids dividing by zero.
        slot.MouseX = position.X / Math.Max(1f, size.X);
        float y = position.Y / Math.Max(1f, size.Y);
        slot.MouseY = m_AntiAliasing ? 1 - y : y;
        slot.Progress = 0;
        if (m_RippleType == ERippleType.Ripple2)
        {
            slot.Strength = m_Ripple2.StrengthInit;
        }
        // Runs 0, 1, 2, 0, so a fourth hit overwrites the oldest wave even if it is still showing.
        m_CurrentRippleClick = m_CurrentRippleClick >= 2 ? 0 : m_CurrentRippleClick + 1;
        if (isDoubleTap)
        {
            float now = (float)Time.SceneTime;
            if (now - _timeTap < DoubleTapWindow)
            {
                _animBG?.SetTrigger(TapTrigger);
            }
            // Stored on each pair hit, whether or not it triggered. Hits at 1.0, 1.2 and 1.4 s
            // therefore trigger twice, at the second and at the third.
            _timeTap = now;
        }
    }

    protected internal override void Update()
    {
        if (m_Camera == null || m_Camera.IsDestroyed)
        {
            return;
        }
        m_Camera.MsaaSamples = m_AntiAliasing ? 8 : 0;
        bool mask = m_EnableMaskObjects && m_RTCam != null && m_RTRippleMask != null;
        if (mask)
        {
            // The mask shader paints covered pixels white, and the ripple shaders multiply their
            // offset by the mask's red channel. Black elsewhere therefore holds the picture still.
            m_RTCam!.Background = Color.Black;
            m_RTCam.TargetTexture = m_RTRippleMask;
            m_RTCam.CullingLayer = m_RippleMaskName;
            if (m_SdrRippleMask != null)
            {
                m_RTCam.RenderWithShader(m_SdrRippleMask);
            }
        }
        // Each material is switched, not just the current one, so a change of style finds its mask
        // setting already right.
        for (int i = 0; i < m_Mat.Length; i++)
        {
            var m = m_Mat[i];
            if (m == null)
            {
                continue;
            }
            if (mask)
            {
                m.EnableKeyword(MaskKeyword);
                m.SetTexture("_MaskTex", m_RTRippleMask!);
            }
            else
            {
                m.DisableKeyword(MaskKeyword);
            }
        }
        for (int i = 0; i < m_RippleClick.Length; i++)
        {
            var r = m_RippleClick[i];
            if (r == null)
            {
                continue;
            }
            r.Progress += ProgressPerFrame;
            // With the default values a style 2 wave falls from 0.03 by 0.0002 a frame and is gone
            // after about 150 frames; the floor of 0 keeps it from turning negative.
            r.Strength = Math.Max(r.Strength - m_Ripple2.StrengthDecay, 0);
        }
        // Sent after the ageing, so the shaders and WaveShowing work from the same ages in this
        // frame.
        SendValues();
        // With no wave showing the copy through the material would change no pixel: the camera draws straight.
        m_Camera.PostProcess = WaveShowing() ? CurrentMaterial : null;
        if (m_RTCam != null)
        {
            m_RTCam.ShowTargetAt = m_ShowInternalMaps && mask ? new Vector4(10, 10, 128, 128) : Vector4.Zero;
        }
    }

    /// <summary>Whether any slot still moves pixels in the chosen style (past that its shader leaves the picture as it is).</summary>
    public bool WaveShowing()
    {
        for (int i = 0; i < m_RippleClick.Length; i++)
        {
            var r = m_RippleClick[i];
            if (r == null)
            {
                continue;
            }
            // These limits are where the shader fades reach zero. With a spread of 0.3, style 1
            // ends at age 1.2, about 120 frames, and style 3 at 1.5, about 150. Changing the
            // factor 4 or 5 here without the shader would cut waves off early or keep an idle copy
            // running.
            bool showing = m_RippleType switch
            {
                ERippleType.Ripple1 => r.Progress < m_Ripple1.Spread * 4,
                ERippleType.Ripple2 => r.Strength > 0,
                _ => r.Progress < m_Ripple3.Spread * 5,
            };
            if (showing)
            {
                return true;
            }
        }
        return false;
    }

    private void SendValues()
    {
        var m0 = m_Mat[0];
        if (m0 != null)
        {
            m0.SetFloat("_Spread", m_Ripple1.Spread);
            m0.SetFloat("_Amplitude", m_Ripple1.Amplitude);
            m0.SetFloat("_Gap", m_Ripple1.Gap);
            SendSlots(m0, false);
        }
        var m1 = m_Mat[1];
        if (m1 != null)
        {
            m1.SetFloat("_Spread", m_Ripple2.Spread);
            m1.SetFloat("_Frequence", m_Ripple2.Frequence);
            m1.SetFloat("_Velocity", m_Ripple2.Velocity);
            SendSlots(m1, true);
        }
        var m2 = m_Mat[2];
        if (m2 != null)
        {
            m2.SetFloat("_Frequence", m_Ripple3.Frequence);
            m2.SetFloat("_Speed", m_Ripple3.Speed);
            m2.SetFloat("_Strength", m_Ripple3.Strength);
            m2.SetFloat("_WaveWidth", m_Ripple3.WaveWidth);
            m2.SetFloat("_Spread", m_Ripple3.Spread);
            // The third shader reads the first slot's age from this value, but takes the ages of
            // the other two from the z of their vectors.
            m2.SetFloat("_CurWaveDis", m_RippleClick[0]?.Progress ?? 0);
            SendSlots(m2, false);
        }
    }

    private void SendSlots(Material m, bool withStrength)
    {
        m.SetVector("_Ripple1", Slot(0, withStrength));
        m.SetVector("_Ripple2", Slot(1, withStrength));
        m.SetVector("_Ripple3", Slot(2, withStrength));
    }

    private Vector4 Slot(int i, bool withStrength)
    {
        var r = m_RippleClick[i];
        // Packs a slot as the shaders unpack it: x and y the centre, z the age, w the strength.
        // Only the second style reads w, so the others get 0.
        return r == null ? new Vector4(0.5f, 0.5f, 1, 0) : new Vector4(r.MouseX, r.MouseY, r.Progress, withStrength ? r.Strength : 0);
    }
}
