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
        catch (JsonException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Options);
}

/// <summary>Vectors travel as {"x": .., "y": ..} objects, the form charts use.</summary>
public sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return Vector2.Zero;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a position must be an object with x and y");
        }
        var v = Vector2.Zero;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return v;
            }
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                throw new JsonException("unexpected token in a position");
            }
            string name = reader.GetString() ?? "";
            reader.Read();
            if (name == "x")
            {
                v.X = reader.TokenType == JsonTokenType.String ? float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : reader.GetSingle();
            }
            else if (name == "y")
            {
                v.Y = reader.TokenType == JsonTokenType.String ? float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : reader.GetSingle();
            }
            else
            {
                reader.Skip();
            }
        }
        throw new JsonException("unterminated position");
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}
