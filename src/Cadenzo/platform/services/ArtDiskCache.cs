using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Cadenzo.Platform;

/// <summary>
/// Drawn pictures kept on disk between runs, keyed by the picture's key and the build of the game
/// (so changed drawing code never reads an old picture). Reads happen on the caller's thread; writes
/// go to a worker so drawing never waits for the disk. A missing or damaged entry is a miss.
/// </summary>
public sealed class ArtDiskCache
{
    private const uint Magic = 0x31545241; // "ART1"
    private const int HeaderBytes = 32;
    private readonly string _folder;
    private readonly string _build;
    private readonly object _writes = new();
    private Task _lastWrite = Task.CompletedTask;

    public ArtDiskCache(string folder, string build)
    {
        _folder = folder;
        _build = build;
    }

    /// <summary>The folder's build identity for the running game: changes whenever its code does.</summary>
    public static string CurrentBuild() => typeof(ArtDiskCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The cached picture for a key, or null.</summary>
    public Sprite? Read(string key)
    {
        if (ReadEntry(key) is not { } entry)
        {
            return null;
        }
        var (bytes, w, h, x, y, sw, sh, bilinear, bled) = entry;
        var tex = new Texture2D(w, h, bytes.AsSpan(HeaderBytes).ToArray(), key) { Bilinear = bilinear, EdgesBled = bled };
        return new Sprite(tex, x, y, sw, sh, key);
    }

    /// <summary>
    /// Copies the cached picture for a key into a texture of the same size (the whole texture being
    /// the picture); false, with the texture untouched, when there is no such entry.
    /// </summary>
    public bool ReadInto(string key, Texture2D texture)
    {
        if (ReadEntry(key) is not { } entry)
        {
            return false;
        }
        var (bytes, w, h, x, y, sw, sh, bilinear, bled) = entry;
        if (w != texture.Width || h != texture.Height || x != 0 || y != 0 || sw != w || sh != h || texture.Pixels.Length != w * h * 4)
        {
            return false;
        }
        bytes.AsSpan(HeaderBytes).CopyTo(texture.Pixels);
        texture.Bilinear = bilinear;
        texture.EdgesBled = bled;
        return true;
    }

    private (byte[] Bytes, int W, int H, int X, int Y, int Sw, int Sh, bool Bilinear, bool Bled)? ReadEntry(string key)
    {
        string path = PathOf(key);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var s = bytes.AsSpan();
        if (s.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic)
        {
            return null;
        }
        int w = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int x = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        int y = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        int sw = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
        int sh = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        bool bilinear = s[28] != 0;
        bool bled = s[29] != 0;
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || s.Length != HeaderBytes + ((long)w * h * 4)
            || x < 0 || y < 0 || sw < 0 || sh < 0 || x + sw > w || y + sh > h)
        {
            return null;
        }
        return (bytes, w, h, x, y, sw, sh, bilinear, bled);
    }

    /// <summary>Stores a picture in the background; the pixels are copied first, so the caller may change them.</summary>
    public void Write(string key, Sprite sprite)
    {
        var t = sprite.Texture;
        if (t.Pixels.Length != t.Width * t.Height * 4)
        {
            return;
        }
        var bytes = new byte[HeaderBytes + t.Pixels.Length];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], t.Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], t.Height);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], sprite.X);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], sprite.Y);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], sprite.Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sprite.Height);
        s[28] = t.Bilinear ? (byte)1 : (byte)0;
        s[29] = t.EdgesBled ? (byte)1 : (byte)0;
        t.Pixels.CopyTo(s[HeaderBytes..]);
        string path = PathOf(key);
        lock (_writes)
        {
            _lastWrite = _lastWrite.ContinueWith(_ => Store(path, bytes), TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the writes queued so far (tests, shutdown).</summary>
    public void Flush()
    {
        Task last;
        lock (_writes)
        {
            last = _lastWrite;
        }
        last.Wait();
    }

    private void Store(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            string tmp = path + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("drawn picture could not be cached at " + path + ": " + e.Message);
        }
    }

    private string PathOf(string key) =>
        Path.Combine(_folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(_build + "\n" + key)))[..32] + ".art");
}
