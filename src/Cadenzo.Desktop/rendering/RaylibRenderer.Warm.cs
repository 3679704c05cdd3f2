using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// While a cover hides the whole screen, the effect the camera will draw through later is made
/// ready one step a frame: its shader and the variant that draws the background compiled, the world
/// target made, and one small draw through each (software GL compiles its own code for a shader's
/// first draw). The first touch ripple then costs an ordinary frame.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    private Cadenzo.Platform.Material? _warming;
    private int _warmStep;
    private RenderTexture2D _warmTarget;
    private bool _hasWarmTarget;

    private void WarmEffectAhead(Cadenzo.Platform.Material? material)
    {
        if (material == null)
        {
            return;
        }
        if (!ReferenceEquals(material, _warming))
        {
            _warming = material;
            _warmStep = 0;
        }
        switch (_warmStep)
        {
            case 0:
                _shaders.Get(material);
                break;
            case 1:
                _shaders.GetWithUnderlay(material);
                break;
            case 2:
                EnsureWorldTarget();
                if (!_hasWarmTarget)
                {
                    _warmTarget = Raylib.LoadRenderTexture(16, 16);
                    _hasWarmTarget = true;
                }
                break;
            case 3:
                WarmDraw(_shaders.Get(material));
                break;
            case 4:
                WarmDraw(_shaders.GetWithUnderlay(material));
                break;
            default:
                return;
        }
        _warmStep++;
    }

    // One copy of the world target through the shader, as the real copy draws it, into a small target.
    private void WarmDraw(ShaderCache.Entry? pass)
    {
        if (pass == null || !_hasWarmTarget || !_hasWorldTarget)
        {
            return;
        }
        Flushed();
        Raylib.BeginTextureMode(_warmTarget);
        Raylib.BeginShaderMode(pass.Shader);
        Rlgl.DisableColorBlend();
        var tex = _worldTarget.Texture;
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, 16, -16), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        UsePageShader();
    }

    private void DisposeWarmTarget()
    {
        if (_hasWarmTarget)
        {
            Raylib.UnloadRenderTexture(_warmTarget);
            _hasWarmTarget = false;
        }
    }
}
