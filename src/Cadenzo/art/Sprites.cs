namespace Cadenzo;

/// <summary>
/// The one keyed cache of drawn pictures. <see cref="Get"/> draws a picture the first time its key
/// is asked for and shares it for the rest of the run; <see cref="ForScene"/> keeps it only while
/// the scene that asked for it is open, so large panel pictures do not outlive their screen.
/// A key names what is drawn: the same key must always mean the same picture.
/// </summary>
public static class Sprites
{
    private sealed class Entry
    {
        public required Sprite Sprite;
        public Scene? Scene;
    }

    private static readonly Dictionary<string, Entry> _entries = new();
    private static readonly List<Task> _ahead = new();

    /// <summary>Where drawn pictures are kept between runs; null draws every picture afresh.</summary>
    public static ArtDiskCache? Disk { get; set; }

    /// <summary>How many pictures the cache holds.</summary>
    public static int Count => _entries.Count;

    /// <summary>A picture kept for the whole run, drawn on a w x h canvas by <paramref name="draw"/>.</summary>
    public static Sprite Get(string key, int w, int h, Action<Paint> draw) => Lookup(key, null, () => Draw(key, w, h, draw));

    /// <summary>A picture made another way (its own pixel loop), kept for the whole run.</summary>
    public static Sprite Get(string key, Func<Sprite> make) => Lookup(key, null, make);

    /// <summary>A picture released when the scene that asked for it closes.</summary>
    public static Sprite ForScene(string key, int w, int h, Action<Paint> draw) =>
        Lookup(key, Engine.CurrentBuildScene, () => Draw(key, w, h, draw));

    /// <summary>A texture (for raw images) kept for the whole run.</summary>
    public static Texture2D Texture(string key, int w, int h, Action<Paint> draw) => Get(key, w, h, draw).Texture;

    /// <summary>Whether a picture is cached under the key.</summary>
    public static bool Has(string key) => _entries.ContainsKey(key);

    /// <summary>Drops the scene pictures of every scene but <paramref name="open"/>; the scene manager calls it when a scene opens.</summary>
    public static void ReleaseScenesOtherThan(Scene open)
    {
        List<string>? gone = null;
        foreach (var (key, e) in _entries)
        {
            if (e.Scene != null && e.Scene != open && e.Scene != Scene.Persistent)
            {
                (gone ??= new List<string>()).Add(key);
            }
        }
        if (gone == null)
        {
            return;
        }
        foreach (var key in gone)
        {
            _entries.Remove(key);
        }
    }

    /// <summary>Hooks the release of scene pictures to a scene manager.</summary>
    public static void ReleaseWithScenes(SceneManager scenes) => scenes.SceneLoaded += ReleaseScenesOtherThan;

    private static Sprite Lookup(string key, Scene? scene, Func<Sprite> make)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            // A run picture stays one; a scene picture asked for by the next scene moves to it.
            if (e.Scene != null && scene != null)
            {
                e.Scene = scene;
            }
            else if (scene == null)
            {
                e.Scene = null;
            }
            return e.Sprite;
        }
        var sprite = FromDisk(key, make);
        _entries[key] = new Entry { Sprite = sprite, Scene = scene };
        return sprite;
    }

    /// <summary>
    /// A picture read from the disk cache, or made and written there; nothing is kept in memory.
    /// Safe on a worker thread: callers that keep the picture themselves use it to paint ahead.
    /// </summary>
    public static Sprite Stored(string key, Func<Sprite> make) => FromDisk(key, make);

    /// <summary>Runs painting on a worker; <see cref="WaitForPaintAhead"/> waits for it (shutdown, so the disk cache is complete).</summary>
    public static void PaintAhead(Action paint)
    {
        lock (_ahead)
        {
            _ahead.RemoveAll(t => t.IsCompleted);
            _ahead.Add(Task.Run(paint));
        }
    }

    /// <summary>Waits up to <paramref name="limit"/> for the painting started by <see cref="PaintAhead"/>.</summary>
    public static void WaitForPaintAhead(TimeSpan limit)
    {
        Task[] tasks;
        lock (_ahead)
        {
            tasks = _ahead.ToArray();
        }
        try
        {
            Task.WaitAll(tasks, limit);
        }
        catch (AggregateException)
        {
            // A failed painting shows where its pictures are read; shutdown goes on.
        }
    }

    private static Sprite FromDisk(string key, Func<Sprite> make)
    {
        var disk = Disk;
        if (disk == null)
        {
            return make();
        }
        if (disk.Read(key) is { } cached)
        {
            return cached;
        }
        var sprite = make();
        disk.Write(key, sprite);
        return sprite;
    }

    private static Sprite Draw(string key, int w, int h, Action<Paint> draw)
    {
        var p = new Paint(w, h);
        draw(p);
        return p.ToSprite(key);
    }
}
