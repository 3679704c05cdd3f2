using System.Text;

namespace Cadenzo.Tests.Support;

/// <summary>One request as the <see cref="RawHttpRecorder"/> read it off the socket.</summary>
public sealed record RawHttpRequest(string Method, string Path, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    public string BodyText => Encoding.ASCII.GetString(Body);

    /// <summary>The value of the first header with that name (names compared without case), or null.</summary>
    public string? Header(string name)
    {
        foreach (string line in HeaderLines)
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && string.Equals(line[..colon], name, StringComparison.OrdinalIgnoreCase))
            {
                return line[(colon + 1)..].Trim();
            }
        }
        return null;
    }
}
