namespace Cadenzo.Rendering;

/// <summary>
/// A quad drawn as a parallelogram, as an affine map from screen pixels to the quad's own
/// coordinates: s runs along its source picture's width (0 at the left edge), t along its height (0 at
/// the top). The post-pass samples a background quad itself instead of having it drawn into the world
/// picture first; quads covering the whole screen are the dims folded into what lies under them.
/// </summary>
internal readonly struct QuadMap
{
    /// <summary>Defined when a post-pass shader is compiled to draw the background itself.</summary>
    public const string Keyword = "POST_UNDERLAY";

    /// <summary>What a post-pass source declares to read the world picture through <see cref="Glsl"/>, appended to it.</summary>
    public const string Prototype = "vec4 picture(vec2 uv);";

    /// <summary>
    /// GLSL appended to a post-pass shader that declares <see cref="Prototype"/>: <c>picture(uv)</c> reads the world picture (texture0) and, with
    /// <see cref="Keyword"/>, lays it (premultiplied, its alpha the coverage) over the background quad
    /// sampled where it would have been drawn (the clear colour elsewhere), its tint applied, over the camera's clear colour.
    /// </summary>
    public const string Glsl = @"
#ifdef POST_UNDERLAY
uniform sampler2D _Underlay;
uniform vec3 _UnderlayS;
uniform vec3 _UnderlayT;
uniform vec4 _UnderlayRect;
uniform vec4 _UnderlayTint;
uniform vec4 _UnderlayClear;
#endif
vec4 picture(vec2 uv)
{
    vec4 c = texture(texture0, uv);
#ifdef POST_UNDERLAY
    // Read as the picture is read at its edge: no further out than the outermost pixel centres.
    vec2 size = vec2(textureSize(texture0, 0));
    vec3 p = vec3(clamp(vec2(uv.x, 1.0 - uv.y) * size, vec2(0.5), size - vec2(0.5)), 1.0);
    vec2 st = vec2(dot(p, _UnderlayS), dot(p, _UnderlayT));
    vec3 under = _UnderlayClear.rgb;
    if (st.x >= 0.0 && st.x <= 1.0 && st.y >= 0.0 && st.y <= 1.0)
    {
        vec4 u = textureLod(_Underlay, _UnderlayRect.xy + (st * _UnderlayRect.zw), 0.0) * _UnderlayTint;
        under = mix(under, u.rgb, u.a);
    }
    c.rgb += (1.0 - c.a) * under;
    c.a = 1.0;
#endif
    return c;
}
";

    // A corner within this much of the quad's edge still counts as covered (in quad units).
    private const float Tolerance = 1e-4f;

    /// <summary>s at a screen pixel (x, y) is S.X * x + S.Y * y + S.Z.</summary>
    public readonly Vector3 S;

    /// <summary>t at a screen pixel (x, y) is T.X * x + T.Y * y + T.Z.</summary>
    public readonly Vector3 T;

    public QuadMap(Vector3 s, Vector3 t)
    {
        S = s;
        T = t;
    }

    /// <summary>(s, t) at a screen point.</summary>
    public Vector2 At(Vector2 p) => new((S.X * p.X) + (S.Y * p.Y) + S.Z, (T.X * p.X) + (T.Y * p.Y) + T.Z);

    /// <summary>
    /// The map of a quad item (a picture or plain colour) whose corners form a parallelogram covering
    /// [0, width] x [0, height]; false for anything else (text, lines, pies, a trapezoid, a quad leaving
    /// part of the screen uncovered).
    /// </summary>
    public static bool TryFrom(in DrawItem item, float width, float height, out QuadMap cover)
    {
        if (width <= 0 || height <= 0 || !TryMap(in item, out cover))
        {
            cover = default;
            return false;
        }
        if (!Inside(cover.At(Vector2.Zero)) || !Inside(cover.At(new Vector2(width, 0)))
            || !Inside(cover.At(new Vector2(0, height))) || !Inside(cover.At(new Vector2(width, height))))
        {
            cover = default;
            return false;
        }
        return true;
    }

    /// <summary>The map of a quad item whose corners form a parallelogram, wherever it lies; false for anything else.</summary>
    public static bool TryMap(in DrawItem item, out QuadMap cover)
    {
        cover = default;
        if (item.Kind != DrawKind.Quad)
        {
            return false;
        }
        // C3 is the picture's top-left corner, C2 its top-right, C0 its bottom-left, C1 the fourth.
        var origin = item.C3;
        var ax = item.C2 - item.C3;
        var ay = item.C0 - item.C3;
        float det = (ax.X * ay.Y) - (ax.Y * ay.X);
        float scale = Math.Max(ax.LengthSquared(), ay.LengthSquared());
        if (MathF.Abs(det) < 1e-6f * scale || scale <= 0)
        {
            return false;
        }
        if (Vector2.DistanceSquared(item.C1, origin + ax + ay) > 1e-4f * scale)
        {
            return false;
        }
        var s = new Vector3(ay.Y / det, -ay.X / det, ((ay.X * origin.Y) - (ay.Y * origin.X)) / det);
        var t = new Vector3(-ax.Y / det, ax.X / det, ((ax.Y * origin.X) - (ax.X * origin.Y)) / det);
        cover = new QuadMap(s, t);
        return true;
    }

    private static bool Inside(Vector2 st) =>
        st.X >= -Tolerance && st.X <= 1 + Tolerance && st.Y >= -Tolerance && st.Y <= 1 + Tolerance;
}
