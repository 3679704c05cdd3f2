/*
 * Holds shader source with the parameter values and keywords set for it, looked up by
 * case-sensitive name. Setters only store: the last value under a name wins, and no name is
 * checked against the shader. ObjectCloner shares an instance held in a plain component field, so
 * a change through the copy shows in the template too.
 */
namespace Cadenzo.Platform;

/// <summary>A shader with named parameters. <see cref="ShaderSource"/> is GLSL 330 fragment code the backend compiles.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, object> _textures = new();
    private readonly HashSet<string> _keywords = new();

    public Material(string name, string shaderSource)
    {
        Name = name;
        ShaderSource = shaderSource;
    }

    public string Name { get; }

    public string ShaderSource { get; }

    public object? Native { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, object> Textures => _textures;

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>
    /// A name never set reads as 0, just like one set to 0; Floats tells the two apart.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>A <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
    public void SetTexture(string name, object texture) => _textures[name] = texture;

    /// <summary>
    /// Keywords form a set, not a count: after enabling one twice, a single DisableKeyword turns it
    /// off.
    /// </summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
