using System.Text;

namespace Cadenzo.Tests.Support;

/// <summary>One request the <see cref="LoopbackServer"/> received.</summary>
public sealed record LoopbackRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}
