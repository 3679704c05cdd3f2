namespace Cadenzo.Platform;

/// <summary>
/// Pictures a scene will show later (a results panel, a popup) that the renderer sends to the GPU
/// ahead, a little each frame, so the frame that first shows them does not upload them all. Only
/// weak references are kept: a picture collected before its turn is skipped. Main thread only.
/// </summary>
public static class PicturesAhead
{
    private static readonly Queue<WeakReference<Texture2D>> _queue = new();

    /// <summary>Pictures waiting (some may have been collected since).</summary>
    public static int Count => _queue.Count;

    /// <summary>Queues every picture under <paramref name="root"/>, shown or not, each once.</summary>
    public static void Add(GameObject? root)
    {
        if (root == null)
        {
            return;
        }
        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(graphics, includeInactive: true);
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var sprites = new List<SpriteRenderer>();
        root.GetComponentsInChildren(sprites, includeInactive: true);
        foreach (var g in graphics)
        {
            var t = g switch
            {
                Image image => image.Sprite?.Texture,
                RawImage raw => raw.Texture,
                _ => null,
            };
            Enqueue(t, seen);
        }
        foreach (var s in sprites)
        {
            Enqueue(s.Sprite?.Texture, seen);
        }
    }

    /// <summary>The next queued picture still alive, or null when none is left.</summary>
    public static Texture2D? Next()
    {
        while (_queue.TryDequeue(out var weak))
        {
            if (weak.TryGetTarget(out var t))
            {
                return t;
            }
        }
        return null;
    }

    public static void Clear() => _queue.Clear();

    private static void Enqueue(Texture2D? t, HashSet<Texture2D> seen)
    {
        if (t != null && t.Width > 0 && t.Height > 0 && seen.Add(t))
        {
            _queue.Enqueue(new WeakReference<Texture2D>(t));
        }
    }
}
