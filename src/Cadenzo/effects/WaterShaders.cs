namespace Cadenzo;

/// <summary>GLSL 330 fragment source of the water-drop distortion.</summary>
public static class WaterShaders
{
    /// <summary>
    /// Each drop bends the picture by its normal (<c>_Strength</c> pixels at the rim), lights its upper
    /// side by <c>_Relief</c>, darkens its rim by <c>_Darkness</c> and is tinted by <c>_Color</c>.
    /// </summary>
    public const string Distortion = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D texture0;
uniform sampler2D _NormalTex;
uniform sampler2D _ReliefTex;
uniform float _Strength;
uniform float _Relief;
uniform float _Darkness;
uniform vec4 _Color;

void main()
{
    vec2 uv = fragTexCoord;
    // The drop textures are drawn top-down; the picture's coordinates run bottom-up.
    vec2 tuv = vec2(uv.x, 1.0 - uv.y);
    vec2 n = texture(_NormalTex, tuv).rg * 2.0 - 1.0;
    n.y = -n.y;
    float h = texture(_ReliefTex, tuv).r;
    vec2 size = vec2(textureSize(texture0, 0));
    // A drop is a small lens: towards its rim it shows the picture from further out.
    vec2 offset = n * _Strength * 2.0 / max(size, vec2(1.0));
    vec4 c = texture(texture0, clamp(uv + offset, vec2(0.0), vec2(1.0)));
    float inside = smoothstep(0.0, 0.2, h) * _Color.a;
    float facing = dot(n, normalize(vec2(-0.6, 0.8)));
    float rim = pow(clamp(length(n), 0.0, 1.0), 4.0);
    vec3 drop = c.rgb * mix(vec3(1.0), _Color.rgb, 0.5) * (1.0 - rim * _Darkness * 0.12);
    drop += vec3(pow(max(facing, 0.0), 3.0) * _Relief * 1.6 + max(-facing, 0.0) * _Relief * 0.25);
    vec3 rgb = mix(texture(texture0, uv).rgb, drop, inside);
    finalColor = vec4(rgb, 1.0);
}
";

    public static Material CreateMaterial() => new("Water Distortion", Distortion);
}
