/*
 * Turns a request body into a typed record in three stages: a size-limited read, strict
 * percent-decoding to text, and JSON parsing. A stage that fails ends the work with a null value,
 * an HTTP status and a short reason, which ServerApp puts into its answer. JsonOptions is shared
 * with the code that writes answers, so a change to it affects both directions.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cadenzo.Server;

/// <summary>
/// Reads a game request body: at most the configured size, percent-encoded as the game sends it
/// (only unreserved ASCII and %xx escapes), UTF-8 inside, then JSON with strict types.
/// </summary>
internal static class RequestBody
{
    /// <summary>
    /// Refused when they appear unescaped; "+" is among them and is not read as a space. Spaces,
    /// control characters and bytes above 0x7E are caught by the range test in TryPercentDecode.
    /// </summary>
    private const string MustBeEscaped = "@&;:<=>?\"'/\\!#+$,{}|^[]`";

    /// <summary>
    /// Throws on invalid byte sequences, where the default would quietly insert replacement
    /// characters.
    /// </summary>
    private static readonly UTF8Encoding _strictUtf8 = new(false, true);

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The decoded record, or null with a short reason (and the status to answer) in <paramref name="error"/>.</summary>
    public static async Task<(T? Value, int Status, string Error)> ReadAsync<T>(HttpRequest request, long maxBytes)
        where T : class
    {
        byte[] raw;
        try
        {
            // Refuses by the declared length before reading anything. With chunked transfer
            // ContentLength is null, the comparison is false, and the check inside the loop takes
            // over.
            if (request.ContentLength > maxBytes)
            {
                return (null, StatusCodes.Status413PayloadTooLarge, "body is larger than " + maxBytes + " bytes");
            }
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                // Checked after each chunk, so the buffer exceeds the limit by at most one 16 KiB
                // chunk.
                if (buffer.Length > maxBytes)
                {
                    return (null, StatusCodes.Status413PayloadTooLarge, "body is larger than " + maxBytes + " bytes");
                }
            }
            raw = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            // Raised by the web server itself, for instance for its own size limit; the status it
            // chose is passed on.
            return (null, e.StatusCode, "body could not be read");
        }
        if (!TryPercentDecode(raw, out string json, out string reason))
        {
            return (null, StatusCodes.Status400BadRequest, reason);
        }
        try
        {
            // The JSON text "null" parses without an exception but yields null, so it is answered
            // as a bad request.
            var value = JsonSerializer.Deserialize<T>(json, JsonOptions);
            return value == null
                ? (null, StatusCodes.Status400BadRequest, "body is not a JSON object")
                : (value, StatusCodes.Status200OK, "");
        }
        catch (JsonException e)
        {
            // Names the place of the error, such as "$.song_id", and leaves it out when the path
            // is just the root.
            string where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : " at " + e.Path;
            return (null, StatusCodes.Status400BadRequest, "body is not valid JSON for this request" + where);
        }
    }

    public static bool TryPercentDecode(byte[] raw, out string text, out string reason)
    {
        text = "";
        // Decoding never lengthens the data, so the input length is enough; count tracks the bytes
        // in use.
        var bytes = new byte[raw.Length];
        int count = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == (byte)'%')
            {
                // Both digits must lie inside the array: with three bytes, a "%" at index 0 passes
                // and one at index 1 is refused.
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                {
                    reason = "body has a broken percent escape";
                    return false;
                }
                // "%4A" gives 4 shifted to 0x40, or-ed with 10, which is 0x4A, the letter J.
                bytes[count++] = (byte)((HexValue(raw[i + 1]) << 4) | HexValue(raw[i + 2]));
                i += 2;
            }
            else if (b <= 0x20 || b > 0x7E || MustBeEscaped.IndexOf((char)b) >= 0)
            {
                reason = "body is not percent-encoded";
                return false;
            }
            else
            {
                bytes[count++] = b;
            }
        }
        try
        {
            // Decoded only once the bytes are complete, because one character may span several
            // escapes, as in "%C3%A9".
            text = _strictUtf8.GetString(bytes, 0, count);
        }
        catch (DecoderFallbackException)
        {
            reason = "body is not UTF-8 text";
            return false;
        }
        reason = "";
        return true;
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    /// <summary>
    /// Expects a byte that passed IsHex. Setting bit 0x20 turns upper case into lower case, so "F"
    /// and "f" both give 15.
    /// </summary>
    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
