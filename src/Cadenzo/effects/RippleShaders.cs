namespace Cadenzo;

/// <summary>
/// GLSL 330 fragment sources of the ripple styles and of the mask replacement shader. The picture
/// comes in as texture0 at fragTexCoord (y up); centres are screen fractions with y up, and the
/// picture's own size gives the aspect ratio so rings stay round.
/// </summary>
public static class RippleShaders
{
    private const string Head = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D texture0;
#ifdef SR_MASK
uniform sampler2D _MaskTex;
#endif
uniform vec4 _Ripple1;
uniform vec4 _Ripple2;
uniform vec4 _Ripple3;
";

    // Scales an offset by the mask (white where waves may show) and samples the picture with a little light on the crests.
    private const string Tail = @"
vec4 shade(vec2 uv, vec2 offset, float crest)
{
#ifdef SR_MASK
    float m = texture(_MaskTex, uv).r;
    offset *= m;
    crest *= m;
#endif
    vec4 c = texture(texture0, clamp(uv + offset, vec2(0.0), vec2(1.0)));
    c.rgb += vec3(crest);
    c.a = 1.0;
    return c;
}

// A radial shift longer than the distance to the centre would show the far side mirrored.
float limit(float h, float dist)
{
    return clamp(h, -0.5 * dist, 0.5 * dist);
}

vec2 aspect()
{
    vec2 size = vec2(textureSize(texture0, 0));
    return vec2(size.x / max(size.y, 1.0), 1.0);
}
";

    /// <summary>A single ring per wave: it leaves the centre, <c>_Gap</c> wide, and fades by the time it has spread <c>_Spread</c> times four screen heights.</summary>
    public const string Ripple1 = Head + @"uniform float _Spread;
uniform float _Amplitude;
uniform float _Gap;
" + Tail + @"
vec3 ring(vec4 r, vec2 uv, vec2 ar)
{
    vec2 d = (uv - r.xy) * ar;
    float dist = length(d);
    float x = (dist - r.z) / max(_Gap, 0.0001);
    if (abs(x) >= 1.0 || dist < 0.00001) { return vec3(0.0); }
    float fade = clamp(1.0 - r.z / max(_Spread * 4.0, 0.0001), 0.0, 1.0);
    float w = limit(sin(x * 3.14159265) * (1.0 - abs(x)) * _Amplitude * 0.04 * fade, dist);
    vec2 dir = d / dist;
    return vec3(dir * w / ar, abs(w) * 2.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 ar = aspect();
    vec3 s = ring(_Ripple1, uv, ar) + ring(_Ripple2, uv, ar) + ring(_Ripple3, uv, ar);
    finalColor = shade(uv, s.xy, s.z);
}
";

    /// <summary>A train of waves whose height is the slot's strength (it decays to nothing), travelling at <c>_Velocity</c> / <c>_Frequence</c> and <c>_Spread</c> wide.</summary>
    public const string Ripple2 = Head + @"uniform float _Spread;
uniform float _Frequence;
uniform float _Velocity;
" + Tail + @"
vec3 wave(vec4 r, vec2 uv, vec2 ar)
{
    if (r.w <= 0.0) { return vec3(0.0); }
    vec2 d = (uv - r.xy) * ar;
    float dist = length(d);
    if (dist < 0.00001) { return vec3(0.0); }
    float front = r.z * _Velocity / max(_Frequence, 0.0001);
    float x = (dist - front) / max(_Spread, 0.0001);
    float envelope = exp(-x * x * 4.0);
    float h = limit(sin(dist * _Frequence * 6.2831853 / 4.0 - r.z * _Velocity * 6.2831853 / 4.0) * r.w * envelope, dist);
    vec2 dir = d / dist;
    return vec3(dir * h / ar, abs(h) * 6.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 ar = aspect();
    vec3 s = wave(_Ripple1, uv, ar) + wave(_Ripple2, uv, ar) + wave(_Ripple3, uv, ar);
    finalColor = shade(uv, s.xy, s.z);
}
";

    /// <summary>A band of fine waves (<c>_Frequence</c>) <c>_WaveWidth</c> wide that runs out at <c>_Speed</c> and fades over <c>_Spread</c>; <c>_CurWaveDis</c> is the first slot's age.</summary>
    public const string Ripple3 = Head + @"uniform float _Frequence;
uniform float _Speed;
uniform float _Strength;
uniform float _WaveWidth;
uniform float _Spread;
uniform float _CurWaveDis;
" + Tail + @"
vec3 band(vec4 r, float age, vec2 uv, vec2 ar)
{
    vec2 d = (uv - r.xy) * ar;
    float dist = length(d);
    if (dist < 0.00001) { return vec3(0.0); }
    float front = age * _Speed / 30.0;
    float x = (dist - front) / max(_WaveWidth * 0.5, 0.0001);
    if (abs(x) >= 1.0) { return vec3(0.0); }
    float fade = clamp(1.0 - age / max(_Spread * 5.0, 0.0001), 0.0, 1.0);
    float h = limit(sin((dist - front) * _Frequence) * (1.0 - x * x) * _Strength * 0.012 * fade, dist);
    vec2 dir = d / dist;
    return vec3(dir * h / ar, abs(h) * 4.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 ar = aspect();
    vec3 s = band(_Ripple1, _CurWaveDis, uv, ar) + band(_Ripple2, _Ripple2.z, uv, ar) + band(_Ripple3, _Ripple3.z, uv, ar);
    finalColor = shade(uv, s.xy, s.z);
}
";

    /// <summary>Replacement shader of the mask pass: white wherever a mask object covers the pixel.</summary>
    public const string Mask = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D texture0;

void main()
{
    // The shape marks the mask whatever its tint; blended over the black clear, soft edges stay soft.
    finalColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a);
}
";

    /// <summary>The three style materials, index = style.</summary>
    public static Material[] CreateMaterials() => new[]
    {
        new Material("Ripple1", Ripple1),
        new Material("Ripple2", Ripple2),
        new Material("Ripple3", Ripple3),
    };
}
