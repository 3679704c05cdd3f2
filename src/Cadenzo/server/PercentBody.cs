using System.Text;

namespace Cadenzo;

/// <summary>
/// The percent-encoding of request bodies: UTF-8 bytes; a space, control and non-ASCII bytes and 25
/// listed punctuation characters become "%" and two lower-case hex digits; the rest is copied.
/// </summary>
public static class PercentBody
{
    private const string Escaped = "@&;:<=>?\"'/\\!#%+$,{}|^[]`";
    private const string Hex = "0123456789abcdef";

    public static string Encode(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 16);
        foreach (byte b in bytes)
        {
            if (b <= 0x20 || b > 0x7E || Escaped.IndexOf((char)b) >= 0)
            {
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            }
            else
            {
                sb.Append((char)b);
            }
        }
        return sb.ToString();
    }
}
