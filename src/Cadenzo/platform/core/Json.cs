using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cadenzo.Platform;

/// <summary>
/// Maps plain records by member name: public fields, case-sensitive keys,
/// absent keys keep the field's default, unknown keys are ignored.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = CreateOptions(false);
    public static readonly JsonSerializerOptions Indented = CreateOptions(true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new Vector2JsonConverter());
        return options;
    }

    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>Parses text; returns false with the parser's message instead of throwing.</summary>
    public static bool TryFromJson<T>(string text, out T? value, out string error)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException or NotSupportedException)
        {
            // Converters may throw more than the parser's own exception; all of them mean bad input here.
            value = default;
            error = e.Message;
            return false;
        }
    }

    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Options);
}
