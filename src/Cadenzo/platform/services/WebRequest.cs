namespace Cadenzo.Platform;

/// <summary>
/// One HTTP (or file://) request. Polled from the main thread: progress, completion,
/// error flags and results are updated only when the host drains its main-thread queue.
/// </summary>
public sealed class WebRequest : ICompletable
{
    public string Url = "";
    public string Method = "GET";
    public WebResultKind Kind;

    public bool IsDone { get; internal set; }

    /// <summary>0..1 while downloading; 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsNetworkError { get; internal set; }

    public bool IsHttpError { get; internal set; }

    public long ResponseCode { get; internal set; }

    public string Error { get; internal set; } = "";

    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();

    public string Text { get; internal set; } = "";

    /// <summary>Decoded MPEG audio, when <see cref="Kind"/> asked for it and decoding succeeded.</summary>
    public AudioClip? Clip { get; internal set; }

    /// <summary>Decoded image, when <see cref="Kind"/> asked for it and decoding succeeded.</summary>
    public Texture2D? Texture { get; internal set; }

    public bool Succeeded => IsDone && !IsNetworkError && !IsHttpError;

    /// <summary>The file the body was streamed into (a download with a destination); empty otherwise.</summary>
    public string FilePath { get; internal set; } = "";

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool IsCancelled => _cancel.IsCancellationRequested;

    internal CancellationToken CancelToken => _cancel.Token;

    private readonly CancellationTokenSource _cancel = new();

    /// <summary>Stops the transfer; it finishes as a network error on a later frame.</summary>
    public void Cancel()
    {
        if (!IsDone && !_cancel.IsCancellationRequested)
        {
            _cancel.Cancel();
        }
    }

    /// <summary>Lets other loaders (tests, fakes) finish a request.</summary>
    public void Complete(long code, byte[] body, string error, bool networkError, bool httpError)
    {
        ResponseCode = code;
        Bytes = body;
        Error = error;
        IsNetworkError = networkError;
        IsHttpError = httpError;
        Progress = 1f;
        IsDone = true;
    }

    internal void SetProgress(float p) => Progress = p;

    internal void SetFilePath(string path) => FilePath = path;

    internal void SetText(string text) => Text = text;

    internal void SetClip(AudioClip? clip) => Clip = clip;

    internal void SetTexture(Texture2D? texture) => Texture = texture;
}
