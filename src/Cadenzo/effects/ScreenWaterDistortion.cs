namespace Cadenzo;

/// <summary>
/// Full-screen water drops on a camera's picture: every frame the material gets the parameters and
/// the normal and relief textures of the chosen drop layout, and the camera is copied through it.
/// </summary>
public class ScreenWaterDistortion : Component
{
    public enum EWaterType
    {
        EWT_Corner = 0,
        EWT_Splatter = 1,
    }

    public Material? m_Mat;
    public RippleParameters m_Parameters = new();
    public Texture2D? m_CornerNormal;
    public Texture2D? m_CornerRelief;
    public Texture2D? m_SplatterNormal;
    public Texture2D? m_SplatterRelief;

    /// <summary>The camera whose picture is distorted; the main camera when not set.</summary>
    public Camera? m_Camera;

    protected override void Start() => m_Camera ??= GameObject.GetComponent<Camera>() ?? Camera.Main;

    protected internal override void Update()
    {
        if (m_Mat == null)
        {
            return;
        }
        var p = m_Parameters;
        m_Mat.SetFloat("_Strength", p.Strength);
        m_Mat.SetFloat("_Relief", p.Relief);
        m_Mat.SetFloat("_Darkness", p.Darkness);
        m_Mat.SetVector("_Color", new Vector4(p.Color.R, p.Color.G, p.Color.B, p.Color.A));
        var normal = p.Type == EWaterType.EWT_Corner ? m_CornerNormal : m_SplatterNormal;
        var relief = p.Type == EWaterType.EWT_Corner ? m_CornerRelief : m_SplatterRelief;
        if (normal != null)
        {
            m_Mat.SetTexture("_NormalTex", normal);
        }
        if (relief != null)
        {
            m_Mat.SetTexture("_ReliefTex", relief);
        }
        if (m_Camera != null && !m_Camera.IsDestroyed)
        {
            m_Camera.PostProcess = m_Mat;
        }
    }

    protected override void OnDisable()
    {
        if (m_Camera != null && !m_Camera.IsDestroyed && ReferenceEquals(m_Camera.PostProcess, m_Mat))
        {
            m_Camera.PostProcess = null;
        }
    }
}
