/*
 * Reads and writes a Vector2 for the serializer options that Json builds. Read walks the object
 * member by member, takes x and y through ReadNumber and passes over other members. Its own
 * refusals are JsonExceptions, which Json.TryFromJson turns into an error text.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cadenzo.Platform;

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
        // An absent member stays 0 and the last duplicate wins: {"x": 1, "x": 2} gives (2, 0).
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
            // Steps from the name to its value, where both ReadNumber and Skip expect the reader
            // to be.
            reader.Read();
            if (name == "x")
            {
                v.X = ReadNumber(ref reader, name);
            }
            else if (name == "y")
            {
                v.Y = ReadNumber(ref reader, name);
            }
            else
            {
                // Passes a whole nested object or array, so its inner names and closing brace are
                // not taken for the position's own.
                reader.Skip();
            }
        }
        throw new JsonException("unterminated position");
    }

    // A number, or text holding one (as the other members allow); anything else is a JSON error, so
    // callers see one kind of failure.
    private static float ReadNumber(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float n))
        {
            return n;
        }
        // Text is read with the invariant culture, so "1.5" gives 1.5 under every system language.
        if (reader.TokenType == JsonTokenType.String
            && float.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float t))
        {
            return t;
        }
        throw new JsonException("position member " + name + " is not a number");
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}
