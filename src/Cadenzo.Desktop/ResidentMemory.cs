using System.Buffers.Text;

namespace Cadenzo.Desktop;

/// <summary>The process's resident set, read from /proc/self/statm into a reused buffer (no allocation per read).</summary>
internal sealed class ResidentMemory : IDisposable
{
    private readonly FileStream? _statm;
    private readonly byte[] _buffer = new byte[128];

    public ResidentMemory()
    {
        try
        {
            _statm = new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _statm = null;
        }
    }

    /// <summary>Resident bytes, or the working set where /proc is missing.</summary>
    public long Bytes()
    {
        if (_statm == null)
        {
            return Environment.WorkingSet;
        }
        _statm.Position = 0;
        int n = _statm.Read(_buffer, 0, _buffer.Length);
        // "size resident shared ...", in pages.
        int space = Array.IndexOf(_buffer, (byte)' ', 0, n);
        if (space < 0 || !Utf8Parser.TryParse(_buffer.AsSpan(space + 1, n - space - 1), out long pages, out _))
        {
            return Environment.WorkingSet;
        }
        return pages * Environment.SystemPageSize;
    }

    public void Dispose() => _statm?.Dispose();
}
