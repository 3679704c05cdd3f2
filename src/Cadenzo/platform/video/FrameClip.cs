using System.Buffers.Binary;
using System.IO.Compression;

namespace Cadenzo.Platform;

/// <summary>
/// A short looping video in the game's own frame format: a header ("CZV1", width, height, frames per
/// second times 100, frame count), then per frame its byte length and the deflated RGB difference
/// (exclusive or) from the frame before it. Still regions compress to almost nothing.
/// </summary>
public sealed class FrameClip
{
    private const uint Magic = 0x31565A43; // "CZV1"
    private const int HeaderSize = 20;

    private readonly byte[] _data;
    private readonly int[] _offsets;
    private readonly int[] _lengths;
    private readonly byte[] _rgb;
    private readonly byte[] _diff;
    private int _next;

    private FrameClip(byte[] data, int width, int height, float fps, int[] offsets, int[] lengths)
    {
        _data = data;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        _offsets = offsets;
        _lengths = lengths;
        _rgb = new byte[width * height * 3];
        _diff = new byte[_rgb.Length];
    }

    public int Width { get; }

    public int Height { get; }

    public float FramesPerSecond { get; }

    public int FrameCount => _offsets.Length;

    /// <summary>Index of the frame the next <see cref="DecodeNext"/> yields.</summary>
    public int NextFrame => _next;

    /// <summary>Reads the header and the frame index; null (with the reason) when the bytes are not a clip.</summary>
    public static FrameClip? Open(byte[] data, out string error)
    {
        error = "";
        if (data.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
        {
            error = "not a CZV1 clip";
            return null;
        }
        int w = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        int h = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        int fps100 = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
        int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(16));
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096 || fps100 <= 0 || count <= 0 || count > 100000)
        {
            error = $"bad header ({w}x{h}, {fps100 / 100f} fps, {count} frames)";
            return null;
        }
        var offsets = new int[count];
        var lengths = new int[count];
        int p = HeaderSize;
        for (int i = 0; i < count; i++)
        {
            if (p + 4 > data.Length)
            {
                error = "frame " + i + " is missing";
                return null;
            }
            int len = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(p));
            p += 4;
            if (len < 0 || p + len > data.Length)
            {
                error = "frame " + i + " runs past the end";
                return null;
            }
            offsets[i] = p;
            lengths[i] = len;
            p += len;
        }
        return new FrameClip(data, w, h, fps100 / 100f, offsets, lengths);
    }

    /// <summary>Decodes the next frame into an RGBA buffer of Width x Height; after the last frame it starts again at the first.</summary>
    public bool DecodeNext(byte[] rgba, out string error)
    {
        error = "";
        if (_next == 0)
        {
            Array.Clear(_rgb);
        }
        try
        {
            using var z = new DeflateStream(new MemoryStream(_data, _offsets[_next], _lengths[_next]), CompressionMode.Decompress);
            z.ReadExactly(_diff);
            for (int i = 0; i < _rgb.Length; i++)
            {
                _rgb[i] ^= _diff[i];
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            error = "frame " + _next + " cannot be decoded: " + e.Message;
            return false;
        }
        for (int s = 0, d = 0; s < _rgb.Length; s += 3, d += 4)
        {
            rgba[d] = _rgb[s];
            rgba[d + 1] = _rgb[s + 1];
            rgba[d + 2] = _rgb[s + 2];
            rgba[d + 3] = 255;
        }
        _next = (_next + 1) % FrameCount;
        return true;
    }

    /// <summary>Writes frames (RGB, Width x Height each) as a clip.</summary>
    public static byte[] Encode(int width, int height, float fps, IReadOnlyList<byte[]> rgbFrames)
    {
        using var ms = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], (int)MathF.Round(fps * 100));
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], rgbFrames.Count);
        ms.Write(header);
        var previous = new byte[width * height * 3];
        var diff = new byte[previous.Length];
        Span<byte> len = stackalloc byte[4];
        foreach (var frame in rgbFrames)
        {
            if (frame.Length != previous.Length)
            {
                throw new ArgumentException("every frame must be " + width + "x" + height + " RGB", nameof(rgbFrames));
            }
            for (int i = 0; i < diff.Length; i++)
            {
                diff[i] = (byte)(frame[i] ^ previous[i]);
            }
            using var packed = new MemoryStream();
            using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                z.Write(diff);
            }
            BinaryPrimitives.WriteInt32LittleEndian(len, (int)packed.Length);
            ms.Write(len);
            packed.Position = 0;
            packed.CopyTo(ms);
            Array.Copy(frame, previous, previous.Length);
        }
        return ms.ToArray();
    }
}
