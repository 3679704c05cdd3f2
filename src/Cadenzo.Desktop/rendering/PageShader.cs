using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// The shader every batch is drawn with: the backend's own (texture times colour), except that only
/// the glyph page's glyph parts are read through their mipmaps. The pictures sharing that page have no
/// mipmaps of their own, so they are read from the full-size level, as bilinear filtering of a texture
/// of their own would. On other textures it gives the same pixels as the default shader.
/// </summary>
internal sealed class PageShader : IDisposable
{
    public const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 glyphArea0;
uniform vec4 glyphArea1;
// A full-screen dim left out of the list, applied to what lies under it: rgb * dim.a + dim.rgb;
// with a graded dim among them, the map at the screen's bottom is dimBottom, mixed by dimRamp (t = y * x + y).
uniform vec4 dim;
uniform vec4 dimBottom;
uniform vec2 dimRamp;
out vec4 finalColor;

bool inside(vec2 p, vec4 r)
{
    return p.x >= r.x && p.y >= r.y && p.x < r.z && p.y < r.w;
}

void main()
{
    vec2 dx = dFdx(fragTexCoord);
    vec2 dy = dFdy(fragTexCoord);
    // No gradient: the full-size level, filtered as when magnified (bilinear).
    float mip = (inside(fragTexCoord, glyphArea0) || inside(fragTexCoord, glyphArea1)) ? 1.0 : 0.0;
    vec4 c = textureGrad(texture0, fragTexCoord, dx * mip, dy * mip) * colDiffuse * fragColor;
    vec4 d = mix(dim, dimBottom, clamp((gl_FragCoord.y * dimRamp.x) + dimRamp.y, 0.0, 1.0));
    finalColor = vec4((c.rgb * d.a) + d.rgb, c.a);
}
";

    private Shader _shader;

    /// <summary>No dim: colours as they are.</summary>
    public static readonly Vector4 NoDim = new(0, 0, 0, 1);

    private readonly int _dimLocation;
    private readonly int _dimBottomLocation;
    private readonly int _dimRampLocation;
    private Vector4 _dim;
    private Vector4 _dimBottom;
    private Vector2 _dimRamp = new(float.NaN);

    private PageShader(Shader shader)
    {
        _shader = shader;
        _dimLocation = Raylib.GetShaderLocation(shader, "dim");
        _dimBottomLocation = Raylib.GetShaderLocation(shader, "dimBottom");
        _dimRampLocation = Raylib.GetShaderLocation(shader, "dimRamp");
        SetDim(NoDim);
    }

    /// <summary>Sets the dim (rgb added, a the factor kept); the caller has sent what was drawn before.</summary>
    public void SetDim(Vector4 dim) => SetDim(dim, dim, Vector2.Zero);

    /// <summary>Sets a dim that runs from <paramref name="top"/> to <paramref name="bottom"/> down the screen: t = fragment row * ramp.X + ramp.Y, clamped to 0..1.</summary>
    public void SetDim(Vector4 top, Vector4 bottom, Vector2 ramp)
    {
        if (_dimLocation < 0)
        {
            return;
        }
        if (top != _dim)
        {
            _dim = top;
            Raylib.SetShaderValue(_shader, _dimLocation, top, ShaderUniformDataType.Vec4);
        }
        if (bottom != _dimBottom && _dimBottomLocation >= 0)
        {
            _dimBottom = bottom;
            Raylib.SetShaderValue(_shader, _dimBottomLocation, bottom, ShaderUniformDataType.Vec4);
        }
        if (ramp != _dimRamp && _dimRampLocation >= 0)
        {
            _dimRamp = ramp;
            Raylib.SetShaderValue(_shader, _dimRampLocation, ramp, ShaderUniformDataType.Vec2);
        }
    }

    public Shader Shader => _shader;

    /// <summary>The shader for a glyph page's two glyph areas (texture coordinates: x0, y0, x1, y1); null when it does not compile.</summary>
    public static PageShader? Load(Vector4 area0, Vector4 area1)
    {
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warn("the atlas page shader did not compile; text and pictures are drawn from textures of their own");
            return null;
        }
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "glyphArea0"), area0, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "glyphArea1"), area1, ShaderUniformDataType.Vec4);
        return new PageShader(shader);
    }

    public void Dispose()
    {
        if (_shader.Id != 0)
        {
            Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }
}
