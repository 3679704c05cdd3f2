namespace Cadenzo.Platform;

/// <summary>The root objects of one loaded scene, in draw order.</summary>
public sealed class Scene
{
    public Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Objects that survive every scene change.</summary>
    public static Scene Persistent { get; internal set; } = new("(surviving)");

    public List<GameObject> Roots { get; } = new();

    internal void AddRoot(GameObject o) => Roots.Add(o);

    internal void RemoveRoot(GameObject o) => Roots.Remove(o);

    /// <summary>Finds an object by path from a root name ("Canvas/Panel/Button").</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string root = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
        {
            if (r.Name == root && !r.IsDestroyed)
            {
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
