namespace Cadenzo.Platform;

/// <summary>
/// A JSON file read and parsed ahead on a worker, for the start step that reads that file next (the
/// desktop does it while the window opens, so the first frame does not). A read or parse that fails
/// here is simply done again, and reported, by that step.
/// </summary>
public sealed class JsonPrefetch<T>
    where T : class
{
    private (string Path, Task<T?> Parsed)? _pending;

    public void Begin(string path, Func<string, string> readAllText) =>
        _pending = (path, Task.Run(() => Json.TryFromJson<T>(readAllText(path), out var value, out _) ? value : null));

    /// <summary>The parsed file (waiting for the worker if it is not done); null when it failed or was read ahead for another path.</summary>
    public T? Take(string path)
    {
        if (_pending is not var (known, parsed) || known != path)
        {
            return null;
        }
        _pending = null;
        ((IAsyncResult)parsed).AsyncWaitHandle.WaitOne();
        return parsed.IsCompletedSuccessfully ? parsed.Result : null;
    }
}
