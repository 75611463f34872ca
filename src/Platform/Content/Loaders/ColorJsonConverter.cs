/*
 * Lets the JSON options of the data asset loader fill colour fields from three spellings, picked
 * by the first token of the value. Reading stops on the value's last token, as the serializer
 * requires of a converter, and a malformed colour raises a JsonException, which the loader turns
 * into an error naming the file.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Platform.Content;

/// <summary>
/// Reads colours in data assets as {"R":..,"G":..,"B":..,"A":..}, [r, g, b, a] or "#RRGGBB[AA]"; a missing alpha is 1,
/// as it is everywhere else a colour is written.
/// </summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Color.TryParseHex(reader.GetString()!, out var hex) ? hex : throw new JsonException($"'{reader.GetString()}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            case JsonTokenType.StartArray:
                var parts = new List<float>();
                // Ends on the closing bracket, so the count is checked only after the whole array
                // is consumed.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    parts.Add(reader.GetSingle());
                if (parts.Count is not (3 or 4))
                    throw new JsonException($"a colour needs 3 or 4 numbers, not {parts.Count}");
                // [1, 0.5, 0] has three parts, so alpha becomes 1.
                return new Color(parts[0], parts[1], parts[2], parts.Count == 4 ? parts[3] : 1f);
            case JsonTokenType.StartObject:
                // Components left out keep these values: {"G": 0.5} gives (0, 0.5, 0, 1).
                float r = 0, g = 0, b = 0, a = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    // Steps from the property name to its value.
                    reader.Read();
                    float v = reader.GetSingle();
                    // Names match by exact case, and a repeated one overwrites the earlier value.
                    switch (name)
                    {
                        case "R": r = v; break;
                        case "G": g = v; break;
                        case "B": b = v; break;
                        case "A": a = v; break;
                        default: throw new JsonException($"unknown colour component '{name}'; expected R, G, B, A");
                    }
                }
                return new Color(r, g, b, a);
            default:
                throw new JsonException($"expected a colour, got {reader.TokenType}");
        }
    }

    /// <summary>
    /// Writes alpha even when it is 1; Read accepts this four-number form.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
