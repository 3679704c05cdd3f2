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
    finalColor = textureGrad(texture0, fragTexCoord, dx * mip, dy * mip) * colDiffuse * fragColor;
}
";

    private Shader _shader;

    private PageShader(Shader shader) => _shader = shader;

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
