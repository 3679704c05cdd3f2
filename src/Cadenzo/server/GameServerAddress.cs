using System.Globalization;
using System.Text;

namespace Cadenzo;

/// <summary>
/// Addresses on the game server and the telemetry endpoint, from the settings. Every path segment
/// after the endpoint name is percent-escaped, so an e-mail address holding "/", "?", "#" or ".."
/// cannot change which resource a request names; ordinary addresses travel unchanged.
/// </summary>
public static class GameServerAddress
{
    /// <summary>Whether a game server is set at all.</summary>
    public static bool IsSet => !string.IsNullOrEmpty(Services.Settings.GameServerHost);

    /// <summary>
    /// scheme://host:port/endpoint/access[/segment...]; the access segment is masked in the log. "" when
    /// a segment is empty or only dots: HTTP clients resolve those away, so no escape keeps them in place.
    /// </summary>
    public static string Url(string endpoint, params string[] segments)
    {
        var settings = Services.Settings;
        if (Array.Exists(segments, s => s.Trim('.').Length == 0))
        {
            return "";
        }
        Log.MaskSecret(settings.AccessSegment);
        var sb = new StringBuilder();
        sb.Append(string.IsNullOrEmpty(settings.GameServerScheme) ? "http" : settings.GameServerScheme)
            .Append("://").Append(settings.GameServerHost)
            .Append(':').Append(settings.GameServerPort.ToString(CultureInfo.InvariantCulture))
            .Append('/').Append(endpoint).Append('/').Append(EscapeSegment(settings.AccessSegment));
        foreach (string segment in segments)
        {
            sb.Append('/').Append(EscapeSegment(segment));
        }
        return sb.ToString();
    }

    /// <summary>The telemetry form's address, or "" when no telemetry host is set.</summary>
    public static string TelemetryUrl()
    {
        var settings = Services.Settings;
        if (string.IsNullOrEmpty(settings.TelemetryHost))
        {
            return "";
        }
        return "http://" + settings.TelemetryHost + ":" + settings.TelemetryPort.ToString(CultureInfo.InvariantCulture) + "/checking";
    }

    /// <summary>
    /// Keeps the characters a path segment may hold as they are (letters, digits, "-._~", "!$&amp;'()*+,;=", ":", "@")
    /// and escapes every other UTF-8 byte.
    /// </summary>
    public static string EscapeSegment(string segment)
    {
        var sb = new StringBuilder(segment.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(segment))
        {
            char c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || "-._~!$&'()*+,;=:@".IndexOf(c) >= 0))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }
}
