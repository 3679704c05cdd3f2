namespace Cadenzo.Platform;

/// <summary>
/// The orthographic camera of the world. It keeps the play field (x -16.51..16.51, y -12.41..12.41)
/// fully visible whatever the window's shape.
/// </summary>
public sealed class Camera : Component
{
    public const float FieldHalfWidth = 16.51f;
    public const float FieldHalfHeight = 12.41f;

    public Color Background = new(0.03f, 0.03f, 0.08f, 1);

    /// <summary>Screen effect applied to the world picture after it is drawn; null for none.</summary>
    public Material? PostProcess;

    /// <summary>Where the camera draws when it renders on request (<see cref="RenderWithShader"/>).</summary>
    public RenderTexture? TargetTexture;

    /// <summary>Only objects on this layer are drawn by a render on request; null for every object.</summary>
    public string? CullingLayer;

    /// <summary>Multisampling asked for; the desktop window fixes its own at start-up.</summary>
    public int MsaaSamples;

    /// <summary>Screen rectangle (x, y, width, height in pixels) where the target texture is shown for inspection; zero width hides it.</summary>
    public Vector4 ShowTargetAt;

    private static readonly List<Camera> _requests = new();
    private Material? _replacement;

    /// <summary>Cameras that asked for a render on request since the last draw.</summary>
    public static IReadOnlyList<Camera> PendingRenders => _requests;

    /// <summary>The replacement shader of the pending render.</summary>
    public Material? PendingReplacement => _replacement;

    /// <summary>Asks for one render into <see cref="TargetTexture"/> at the next draw, every item drawn through <paramref name="replacement"/>.</summary>
    public void RenderWithShader(Material replacement)
    {
        if (_replacement == null)
        {
            _requests.Add(this);
        }
        _replacement = replacement;
    }

    /// <summary>Hands the pending renders to the draw list and forgets them.</summary>
    internal static void TakePendingRenders(List<Camera> into)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            into.Add(_requests[i]);
        }
        _requests.Clear();
    }

    internal void ClearPending() => _replacement = null;

    /// <summary>The live main camera, if any.</summary>
    public static Camera? Main { get; private set; }

    /// <summary>Window size in pixels, set by the host.</summary>
    public static Vector2 ScreenSize { get; internal set; } = new(1280, 720);

    /// <summary>
    /// Bands of the window kept free of the field (canvas reference pixels: 1080 is the window's
    /// height), for a HUD that has no room beside it; the field is fitted into what is left.
    /// </summary>
    public Insets Reserve;

    /// <summary>World units kept clear around the field, so notes at its edges show whole.</summary>
    public Vector2 FieldMargin;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get
        {
            var (w, h) = FreeSize();
            float halfW = FieldHalfWidth + FieldMargin.X;
            float halfH = FieldHalfHeight + FieldMargin.Y;
            // Units per pixel so the field and its margin fit the free rectangle, then the whole window's height.
            float unitsPerPixel = Math.Max(2 * halfH / h, 2 * halfW / w) * 1.04f;
            return unitsPerPixel * ScreenSize.Y / 2;
        }
    }

    // The free rectangle in screen pixels.
    private (float W, float H) FreeSize()
    {
        float k = ScreenSize.Y / Canvas.ReferenceHeight;
        float w = Math.Max(1f, ScreenSize.X - (Reserve.Horizontal * k));
        float h = Math.Max(1f, ScreenSize.Y - (Reserve.Vertical * k));
        return (w, h);
    }

    /// <summary>Where the field's centre sits on screen (pixels, y down): the middle of the free rectangle.</summary>
    public Vector2 FieldScreenCentre
    {
        get
        {
            float k = ScreenSize.Y / Canvas.ReferenceHeight;
            return new Vector2((ScreenSize.X / 2) + ((Reserve.Left - Reserve.Right) * k / 2), (ScreenSize.Y / 2) + ((Reserve.Top - Reserve.Bottom) * k / 2));
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenSize.Y / (2 * OrthographicSize);

    protected override void Awake()
    {
        Main ??= this;
    }

    protected override void OnDestroy()
    {
        if (Main == this)
        {
            Main = null;
        }
    }

    /// <summary>World point to screen pixels (y down).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var m = WorldToScreenMatrix;
        return Vector2.Transform(new Vector2(world.X, world.Y), m);
    }

    /// <summary>Screen pixels (y down) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
        var w = Vector2.Transform(screen, inv);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>Maps world units to screen pixels with y flipped and the camera's position at the centre.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            float ppu = PixelsPerUnit;
            var p = GameObject.WorldPosition;
            var c = FieldScreenCentre;
            return new Matrix3x2(ppu, 0, 0, -ppu, c.X - (p.X * ppu), c.Y + (p.Y * ppu));
        }
    }

    internal static void ResetMain()
    {
        Main = null;
        _requests.Clear();
    }
}
