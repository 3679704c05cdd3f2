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

    /// <summary>
    /// Builds the readers of these record types (and of the records they hold) ahead of their first use,
    /// from any thread: the first read of a type otherwise pays for it, tens of milliseconds.
    /// </summary>
    public static void Prepare(params Type[] types)
    {
        // The reflection reader the serializer would set up on first use.
        Options.MakeReadOnly(populateMissingResolver: true);
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>(types);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (!seen.Add(t))
            {
                continue;
            }
            System.Text.Json.Serialization.Metadata.JsonTypeInfo info;
            try
            {
                info = Options.GetTypeInfo(t);
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // A type the serializer cannot read is reported when it is read; nothing to prepare.
                continue;
            }
            if (info.ElementType != null)
            {
                pending.Push(info.ElementType);
            }
            foreach (var p in info.Properties)
            {
                pending.Push(p.PropertyType);
            }
        }
    }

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
