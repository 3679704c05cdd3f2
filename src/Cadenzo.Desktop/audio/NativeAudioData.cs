using System.Runtime.InteropServices;

namespace Cadenzo.Desktop;

/// <summary>
/// Encoded audio copied to unmanaged memory. A Raylib music stream opened from memory keeps reading
/// the buffer while it plays, so it must not live in a movable managed array.
/// </summary>
internal sealed unsafe class NativeAudioData : IDisposable
{
    public NativeAudioData(byte[] data)
    {
        Length = data.Length;
        Pointer = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
        data.AsSpan().CopyTo(new Span<byte>(Pointer, data.Length));
    }

    public byte* Pointer { get; private set; }

    public int Length { get; }

    public void Dispose()
    {
        if (Pointer != null)
        {
            NativeMemory.Free(Pointer);
            Pointer = null;
        }
    }
}
