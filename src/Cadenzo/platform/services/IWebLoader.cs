namespace Cadenzo.Platform;

/// <summary>GET and POST over HTTP, and file:// addresses read from disk, with the same flags and progress.</summary>
public interface IWebLoader
{
    WebRequest Get(string url, WebResultKind kind = WebResultKind.Text, IReadOnlyDictionary<string, string>? headers = null);

    WebRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null);

    /// <summary>
    /// A GET with a size cap and, when <see cref="DownloadOptions.SaveTo"/> is set, the body streamed into
    /// that file. Loaders without limits of their own fall back to a plain <see cref="Get"/>.
    /// </summary>
    WebRequest Download(string url, WebResultKind kind, DownloadOptions options) => Get(url, kind);

    /// <summary>POST of an application/x-www-form-urlencoded form, fields in the given order.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
