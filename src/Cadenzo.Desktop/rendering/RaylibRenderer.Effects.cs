using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cadenzo.Desktop;

/// <summary>
/// The screen-effect passes: renders on request into textures (the ripple mask) and the world
/// picture copied through the camera's post-process material.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Draws the world into a target, then copies it to the screen through the effect; false when there is no effect to draw.</summary>
    private bool DrawWorldThroughEffect(RenderList list, ReadOnlySpan<DrawItem> world, ReadOnlySpan<Vector2> points, RlColor background)
    {
        var material = list.PostProcess;
        ShaderCache.Entry? effect = material != null ? _shaders.Get(material) : null;
        if (effect == null || world.Length == 0)
        {
            return false;
        }
        EnsureWorldTarget();
        Flushed();
        Raylib.BeginTextureMode(_worldTarget);
        Raylib.ClearBackground(background);
        DrawRange(world, points);
        ResetClip();
        Flushed();
        Raylib.EndTextureMode();
        // The copy reads the target only once it is drawn: input is polled meanwhile.
        GlFence.WaitPolling(BeforeDraw, PollEveryMs);
        Raylib.BeginShaderMode(effect.Shader);
        _shaders.Bind(effect, material!);
        // A copy, not a blend: translucent drawing left the target's alpha below one in places.
        Rlgl.DisableColorBlend();
        var tex = _worldTarget.Texture;
        // Render textures come out upside down: a negative source height flips them back.
        DrawnByLibrary((long)tex.Width * tex.Height);
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        UsePageShader();
        return true;
    }

    /// <summary>Each render on request: its items drawn into its texture, cleared first, through its replacement shader.</summary>
    private void DrawOffscreenPasses(RenderList list, ReadOnlySpan<DrawItem> items, ReadOnlySpan<Vector2> points)
    {
        var passes = list.Offscreen;
        for (int i = 0; i < passes.Count; i++)
        {
            var pass = passes[i];
            int start = Math.Clamp(pass.Start, 0, items.Length);
            int end = Math.Clamp(pass.Start + pass.Count, start, items.Length);
            var target = _shaders.RenderTarget(pass.Target);
            ShaderCache.Entry? replacement = pass.Replacement != null ? _shaders.Get(pass.Replacement) : null;
            Flushed();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRl(pass.Clear));
            if (replacement != null)
            {
                Raylib.BeginShaderMode(replacement.Shader);
                _shaders.Bind(replacement, pass.Replacement!);
                _mipmapsAllowed = false;
            }
            else
            {
                UsePageShader();
            }
            DrawRange(items[start..end], points);
            ResetClip();
            Submit();
            Rlgl.DrawRenderBatchActive();
            if (replacement != null)
            {
                Flushed();
                Raylib.EndShaderMode();
                _mipmapsAllowed = true;
            }
            Flushed();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The inspection view: a pass's texture drawn over the finished frame.</summary>
    private void ShowOffscreenTargets(RenderList list)
    {
        var passes = list.Offscreen;
        for (int i = 0; i < passes.Count; i++)
        {
            var at = passes[i].ShowAt;
            if (at.Z <= 0 || at.W <= 0)
            {
                continue;
            }
            Submit();
            Rlgl.DrawRenderBatchActive();
            var tex = _shaders.RenderTarget(passes[i].Target).Texture;
            DrawnByLibrary((long)(at.Z * at.W));
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(at.X, at.Y, at.Z, at.W), Vector2.Zero, 0, RlColor.White);
        }
    }

    private void EnsureWorldTarget()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth());
        int h = Math.Max(1, Raylib.GetRenderHeight());
        if (_hasWorldTarget && _worldTarget.Texture.Width == w && _worldTarget.Texture.Height == h)
        {
            return;
        }
        if (_hasWorldTarget)
        {
            Raylib.UnloadRenderTexture(_worldTarget);
        }
        _worldTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_worldTarget.Texture, TextureFilter.Bilinear);
        _hasWorldTarget = true;
    }
}
