using System.Runtime.InteropServices;

namespace Cadenzo.Desktop;

/// <summary>
/// Waits for the GL driver to finish what it was sent, in slices, so the caller can poll input between
/// them: a software driver rasterises a frame (or a target about to be read) inside one call, which
/// would otherwise leave presses undated for that long. Not available without a GLX library (the wait
/// is then left to the driver's own calls).
/// </summary>
internal static unsafe class GlFence
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommands = 0x1;
    private const uint TimeoutExpired = 0x911B;

    private static delegate* unmanaged<uint, uint, IntPtr> _fenceSync;
    private static delegate* unmanaged<IntPtr, uint, ulong, uint> _clientWaitSync;
    private static delegate* unmanaged<IntPtr, void> _deleteSync;
    private static bool _loaded;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GetProcAddress(byte* name);

    private static IntPtr Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return GetProcAddress(p);
        }
    }

    private static bool Load()
    {
        if (!_loaded)
        {
            _loaded = true;
            try
            {
                _fenceSync = (delegate* unmanaged<uint, uint, IntPtr>)Proc("glFenceSync");
                _clientWaitSync = (delegate* unmanaged<IntPtr, uint, ulong, uint>)Proc("glClientWaitSync");
                _deleteSync = (delegate* unmanaged<IntPtr, void>)Proc("glDeleteSync");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _fenceSync = null;
            }
        }
        return _fenceSync != null && _clientWaitSync != null && _deleteSync != null;
    }

    /// <summary>Sends what is queued and waits until it is drawn, calling <paramref name="poll"/> whenever <paramref name="sliceMs"/> has gone by.</summary>
    public static void WaitPolling(Action? poll, double sliceMs)
    {
        if (poll == null || !Load())
        {
            return;
        }
        var sync = _fenceSync(SyncGpuCommandsComplete, 0);
        if (sync == IntPtr.Zero)
        {
            return;
        }
        // The driver may not end a timed wait early: its state is asked for without waiting instead,
        // with short sleeps between.
        long slice = (long)(System.Diagnostics.Stopwatch.Frequency * sliceMs / 1000);
        long polled = System.Diagnostics.Stopwatch.GetTimestamp();
        uint flags = SyncFlushCommands;
        while (_clientWaitSync(sync, flags, 0) == TimeoutExpired)
        {
            flags = 0;
            if (System.Diagnostics.Stopwatch.GetTimestamp() - polled >= slice)
            {
                poll();
                polled = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            Thread.Sleep(0);
        }
        _deleteSync(sync);
    }
}
