/*
 * Turns materials into GPU shaders and feeds them their parameters. Get builds the final source
 * from a material's keywords, looks it up among the sources already compiled, and leaves a Binding
 * on the material so the next call can skip that work. Bind then writes the material's values into
 * the returned Entry, taking pictures from the TextureCache and render textures from RenderTarget.
 * Shaders and render targets stay on the GPU until Dispose.
 */
using System.Text;
using Raylib_cs;
using EngineTexture = Cadenzo.Platform.Texture2D;
using Material = Cadenzo.Platform.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace Cadenzo.Desktop;

/// <summary>
/// Compiles each material's fragment source once per set of keywords (as #defines after the version
/// line) and sets its named floats, vectors and textures as uniforms. Sources that fail to compile are
/// logged once and drawn without the effect.
/// </summary>
internal sealed unsafe class ShaderCache : IDisposable
{
    /// <summary>
    /// Materials whose final source is identical share one Entry, and uniform values live in the
    /// shader itself, so Bind has to run again when drawing switches from one material to another.
    /// </summary>
    public sealed class Entry
    {
        public Shader Shader;
        public readonly Dictionary<string, int> Locations = new();
    }

    private sealed class Binding
    {
        public Entry? Entry;
        public string[] Keywords = Array.Empty<string>();
    }

    /// <summary>
    /// Keyed by the full source with its defines; a null value records a source that failed to
    /// compile.
    /// </summary>
    private readonly Dictionary<string, Entry?> _compiled = new();
    private readonly TextureCache _textures;
    private readonly Dictionary<RenderTexture, RenderTexture2D> _renderTextures = new();

    public ShaderCache(TextureCache textures) => _textures = textures;

    /// <summary>The compiled shader for the material's current keywords; null when it does not compile.</summary>
    public Entry? Get(Material m)
    {
        // A Binding with a null Entry also counts as a hit, so a failed material costs no string
        // building on later frames.
        if (m.Native is Binding b && SameKeywords(b.Keywords, m.Keywords))
        {
            return b.Entry;
        }
        var keywords = new List<string>(m.Keywords);
        // Sorted so that the order of the keywords doesn't matter: B, A and A, B give the same
        // source and share one compilation.
        keywords.Sort(StringComparer.Ordinal);
        string source = WithDefines(m.ShaderSource, keywords);
        if (!_compiled.TryGetValue(source, out var entry))
        {
            entry = Compile(keywords.Count == 0 ? m.Name : m.Name + " [" + string.Join(' ', keywords) + "]", source);
            _compiled[source] = entry;
        }
        m.Native = new Binding { Entry = entry, Keywords = keywords.ToArray() };
        return entry;
    }

    private static bool SameKeywords(string[] cached, IReadOnlyCollection<string> now)
    {
        if (cached.Length != now.Count)
        {
            return false;
        }
        // Equal counts plus every cached keyword found means equal sets. Another collection type
        // reports a mismatch, which only sends Get through the source lookup again.
        if (now is HashSet<string> set)
        {
            for (int i = 0; i < cached.Length; i++)
            {
                if (!set.Contains(cached[i]))
                {
                    return false;
                }
            }
            return true;
        }
        return false;
    }

    public static string WithDefines(string source, List<string> keywords)
    {
        var sb = new StringBuilder();
        // GLSL wants #version ahead of the defines, so leading blank space goes and the version
        // line is split off. With keyword A, "#version 330\nvoid main" becomes "#version
        // 330\n#define A 1\nvoid main".
        string body = source.TrimStart();
        if (body.StartsWith("#version", StringComparison.Ordinal))
        {
            int nl = body.IndexOf('\n');
            sb.Append(nl < 0 ? body : body[..(nl + 1)]);
            body = nl < 0 ? "" : body[(nl + 1)..];
        }
        else
        {
            sb.Append("#version 330\n");
        }
        foreach (var k in keywords)
        {
            sb.Append("#define ").Append(k).Append(" 1\n");
        }
        sb.Append(body);
        return sb.ToString();
    }

    private static Entry? Compile(string name, string source)
    {
        var shader = Raylib.LoadShaderFromMemory(null, source);
        // raylib falls back to its default shader when compilation fails, so that id means failure
        // just as 0 does.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("screen effect \"" + name + "\" did not compile; drawing without it");
            return null;
        }
        Log.Info("screen effect \"" + name + "\" compiled and linked");
        return new Entry { Shader = shader };
    }

    /// <summary>Sets the material's parameters; call between BeginShaderMode and the draw.</summary>
    public void Bind(Entry e, Material m)
    {
        if (m.Floats is Dictionary<string, float> floats)
        {
            foreach (var kv in floats)
            {
                int loc = Location(e, kv.Key);
                // A negative location means the linked shader has no such active uniform, so the
                // value is skipped.
                if (loc >= 0)
                {
                    float v = kv.Value;
                    Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Float);
                }
            }
        }
        if (m.Vectors is Dictionary<string, Vector4> vectors)
        {
            foreach (var kv in vectors)
            {
                int loc = Location(e, kv.Key);
                if (loc >= 0)
                {
                    var v = kv.Value;
                    Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Vec4);
                }
            }
        }
        if (m.Textures is Dictionary<string, object> textures)
        {
            foreach (var kv in textures)
            {
                int loc = Location(e, kv.Key);
                if (loc < 0)
                {
                    continue;
                }
                switch (kv.Value)
                {
                    case EngineTexture t:
                        // Get yields a texture holding this picture alone, moving it out of the
                        // atlas if needed, so coordinates 0 to 1 span the picture and not a whole
                        // page.
                        Raylib.SetShaderValueTexture(e.Shader, loc, _textures.Get(t));
                        break;
                    case RenderTexture rt:
                        Raylib.SetShaderValueTexture(e.Shader, loc, RenderTarget(rt).Texture);
                        break;
                }
            }
        }
    }

    /// <summary>The GPU target of an engine render texture, made at its first use.</summary>
    public RenderTexture2D RenderTarget(RenderTexture rt)
    {
        if (!_renderTextures.TryGetValue(rt, out var target))
        {
            // A zero or negative side becomes 1 pixel.
            target = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
            _renderTextures[rt] = target;
            rt.Native = target;
        }
        return target;
    }

    private static int Location(Entry e, string name)
    {
        if (!e.Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(e.Shader, name);
            // Misses are stored as well, so an absent name is asked of the driver once per shader.
            e.Locations[name] = loc;
        }
        return loc;
    }

    public void Dispose()
    {
        // Unloading goes through the compiled sources, not the materials, so a shared shader is
        // freed once.
        foreach (var e in _compiled.Values)
        {
            if (e != null)
            {
                Raylib.UnloadShader(e.Shader);
            }
        }
        _compiled.Clear();
        foreach (var t in _renderTextures.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }
        _renderTextures.Clear();
    }
}
