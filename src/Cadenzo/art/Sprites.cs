namespace Cadenzo;

/// <summary>
/// The one keyed cache of drawn pictures. <see cref="Get"/> draws a picture the first time its key
/// is asked for and shares it for the rest of the run; <see cref="ForScene"/> keeps it only while
/// the scene that asked for it is open, so large panel pictures do not outlive their screen.
/// A key names what is drawn: the same key must always mean the same picture.
/// Pictures of a known size asked for while a scene builds are painted on workers: the sprite is
/// handed out at once and the scene opens only when its pixels are done (see
/// <see cref="SceneManager.AddBuildWork"/>), so a build never waits for painting.
/// </summary>
public static partial class Sprites
{
    private sealed class Entry
    {
        public required Sprite Sprite;
        public Scene? Scene;

        /// <summary>Its place among the kept pictures of closed scenes, or null while it is in use.</summary>
        public LinkedListNode<string>? Kept;

        public long Bytes => Sprite.Texture.Pixels.LongLength;
    }

    /// <summary>How many bytes of pixels of closed scenes' pictures are kept for the next visit by default.</summary>
    public const long DefaultKeptBudgetBytes = 96L * 1024 * 1024;

    private static readonly Dictionary<string, Entry> _entries = new();

    // Keys of closed scenes' pictures, least recently closed first.
    private static readonly LinkedList<string> _kept = new();
    private static long _keptBytes;
    private static long _keptBudget = DefaultKeptBudgetBytes;
    /// <summary>
    /// When set (the desktop sets it), pictures asked for while a scene builds are painted on workers
    /// and builders wait for pictures painted ahead without holding a frame. Off, every picture is
    /// painted when it is asked for, so headless tests stepping frames never wait for a worker.
    /// </summary>
    public static bool PaintOffMainThread { get; set; }

    /// <summary>Where drawn pictures are kept between runs; null draws every picture afresh.</summary>
    public static ArtDiskCache? Disk { get; set; }

    /// <summary>How many pictures the cache holds.</summary>
    public static int Count
    {
        get
        {
            lock (_entries)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>A picture kept for the whole run, drawn on a w x h canvas by <paramref name="draw"/>.</summary>
    public static Sprite Get(string key, int w, int h, Action<Paint> draw) => Lookup(key, null, w, h, draw);

    /// <summary>A picture made another way (its own pixel loop), kept for the whole run.</summary>
    public static Sprite Get(string key, Func<Sprite> make) => Lookup(key, null, 0, 0, null, make);

    /// <summary>
    /// A picture made another way whose size is known (the made picture is its texture whole), kept
    /// for the whole run; a scene build hands the making to a worker like a drawn picture.
    /// </summary>
    public static Sprite Get(string key, int w, int h, Func<Sprite> make) => Lookup(key, null, w, h, null, make);

    /// <summary>A picture released when the scene that asked for it closes.</summary>
    public static Sprite ForScene(string key, int w, int h, Action<Paint> draw) =>
        Lookup(key, Engine.CurrentBuildScene, w, h, draw);

    /// <summary>A texture (for raw images) kept for the whole run.</summary>
    public static Texture2D Texture(string key, int w, int h, Action<Paint> draw) => Get(key, w, h, draw).Texture;

    /// <summary>Whether a picture is cached under the key.</summary>
    public static bool Has(string key)
    {
        lock (_entries)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>
    /// Bytes of pixels of closed scenes' pictures kept for a later visit (a return to the lobby then
    /// neither paints, reads nor uploads them again); past it the least recently closed go. 0 drops
    /// a scene's pictures as soon as it closes.
    /// </summary>
    public static long KeptBudgetBytes
    {
        get => _keptBudget;
        set
        {
            lock (_entries)
            {
                _keptBudget = Math.Max(0, value);
                TrimKept();
            }
        }
    }

    /// <summary>Bytes of pixels kept from closed scenes.</summary>
    public static long KeptBytes
    {
        get
        {
            lock (_entries)
            {
                return _keptBytes;
            }
        }
    }

    /// <summary>
    /// Lets go of the scene pictures of every scene but <paramref name="open"/> (the scene manager
    /// calls it when a scene opens): they are kept within <see cref="KeptBudgetBytes"/> for a later visit.
    /// </summary>
    public static void ReleaseScenesOtherThan(Scene open)
    {
        lock (_entries)
        {
            ReleaseLocked(open);
        }
    }

    private static void ReleaseLocked(Scene open)
    {
        foreach (var (key, e) in _entries)
        {
            if (e.Scene != null && e.Scene != open && e.Scene != Scene.Persistent && e.Kept == null)
            {
                e.Kept = _kept.AddLast(key);
                _keptBytes += e.Bytes;
            }
        }
        TrimKept();
    }

    private static void TrimKept()
    {
        while (_keptBytes > _keptBudget && _kept.First is { } oldest)
        {
            if (_entries.Remove(oldest.Value, out var e))
            {
                _keptBytes -= e.Bytes;
            }
            _kept.RemoveFirst();
        }
    }

    // A kept picture asked for again is in use once more.
    private static void Revive(Entry e)
    {
        if (e.Kept != null)
        {
            _kept.Remove(e.Kept);
            _keptBytes -= e.Bytes;
            e.Kept = null;
        }
    }

    /// <summary>Forgets every cached picture (tests that compare pictures painted afresh).</summary>
    internal static void Forget()
    {
        lock (_entries)
        {
            _entries.Clear();
            _kept.Clear();
            _keptBytes = 0;
        }
    }

    /// <summary>Hooks the release of scene pictures to a scene manager.</summary>
    public static void ReleaseWithScenes(SceneManager scenes) => scenes.SceneLoaded += ReleaseScenesOtherThan;

    private static Sprite Lookup(string key, Scene? scene, int w, int h, Action<Paint>? draw, Func<Sprite>? make = null)
    {
        lock (_entries)
        {
            if (_entries.TryGetValue(key, out var e))
            {
                Revive(e);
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
        }
        Sprite sprite;
        if ((draw != null || make != null) && PaintOffMainThread && SceneManager.CanTakeBuildWork && w > 0 && h > 0)
        {
            var texture = new Texture2D(w, h, key);
            sprite = new Sprite(texture, key);
            // The renderer may have met the texture early (a surviving object): the new version uploads again.
            SceneManager.AddBuildWork(Workers.Run(() => PaintInto(key, texture, draw, make)), texture.Apply);
        }
        else
        {
            sprite = FromDisk(key, make ?? (() => Draw(key, w, h, draw!)));
        }
        lock (_entries)
        {
            if (_entries.TryGetValue(key, out var raced))
            {
                return raced.Sprite;
            }
            _entries[key] = new Entry { Sprite = sprite, Scene = scene };
        }
        return sprite;
    }

    /// <summary>Paints a picture into a texture of its size, from the disk cache when it is there (worker thread).</summary>
    internal static void PaintInto(string key, Texture2D texture, Action<Paint>? draw, Func<Sprite>? make = null)
    {
        var disk = Disk;
        if (disk != null && disk.ReadInto(key, texture))
        {
            return;
        }
        if (draw != null)
        {
            draw(new Paint(texture.Width, texture.Height, texture.Pixels));
            // As a picture painted on the main thread: edges bled once, so its upload copies nothing.
            EdgeBleed.InPlace(texture.Pixels, texture.Width, texture.Height);
            texture.EdgesBled = true;
        }
        else if (make != null)
        {
            var made = make().Texture;
            if (made.Width != texture.Width || made.Height != texture.Height || made.Pixels.Length != texture.Pixels.Length)
            {
                Log.Error("picture " + key + " was announced as " + texture.Width + " x " + texture.Height + " but made as " + made.Width + " x " + made.Height);
                return;
            }
            made.Pixels.CopyTo(texture.Pixels, 0);
            texture.Bilinear = made.Bilinear;
            texture.EdgesBled = made.EdgesBled;
        }
        disk?.Write(key, new Sprite(texture, key));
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
