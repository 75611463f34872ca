/*
 * Holds the serializer options with which SequenceFile reads a track's "data" and a clip's "asset"
 * into their concrete types. Private converters handle vectors, rotations and scene references,
 * the first two by way of Numbers, which reads a bounded array of floats. They report a wrong
 * shape as JsonException, which SequenceFile catches and rethrows with the place in the file.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Timeline;

/// <summary>How the data of tracks and clip assets is read: public fields by exact name, enums by name, vectors as arrays, references as keys.</summary>
internal static class SequenceJson
{
    /// <summary>
    /// Disallow makes a member the target type lacks an error, as CheckKeys does for the outer
    /// keys. The options lock at first use, so new converters belong in this initializer.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(), new Vector3Converter(), new QuaternionConverter(), new ReferenceConverter() },
    };

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var n = Numbers(ref reader, 3, 3, "a vector [x, y, z]");
            return new Vector3(n[0], n[1], n[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        // Three numbers are Euler angles in degrees, applied about z, then x, then y, as scene files have them.
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var n = Numbers(ref reader, 3, 4, "a rotation [x, y, z] in degrees or [x, y, z, w]");
            // Scaled to unit length, so rounded or unscaled input still gives a rotation: [0, 0,
            // 0, 2] becomes [0, 0, 0, 1].
            if (n.Length == 4)
                return Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
            const float rad = MathF.PI / 180f;
            // The call takes yaw (y), pitch (x), roll (z), hence the order 1, 0, 2. For [0, 90, 0]
            // the yaw is 90 * rad, about 1.571.
            return Quaternion.CreateFromYawPitchRoll(n[1] * rad, n[0] * rad, n[2] * rad);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        {
            // Written as four components, which Read takes back without any conversion to degrees.
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteNumberValue(value.W);
            writer.WriteEndArray();
        }
    }

    sealed class ReferenceConverter : JsonConverter<SceneReference>
    {
        /// <summary>
        /// Only the key is kept. SequenceGraph.Resolve looks it up in the player's references, so a
        /// key that names no object is not a fault here.
        /// </summary>
        public override SceneReference Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => new SceneReference(reader.GetString()!),
                JsonTokenType.Null => default,
                _ => throw new JsonException("expected the key of a scene object, as a string"),
            };

        public override void Write(Utf8JsonWriter writer, SceneReference value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.Key);

        /// <summary>
        /// Has the serializer pass a JSON null to Read, where it becomes the default reference.
        /// </summary>
        public override bool HandleNull => true;
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// serializer requires a converter to stop.
    /// </summary>
    static float[] Numbers(ref Utf8JsonReader reader, int min, int max, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected {what}");
        var list = new List<float>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"expected {what}");
            list.Add(reader.GetSingle());
        }
        // Counted after the loop: with limits 3 and 4, arrays of two or five numbers fail.
        if (list.Count < min || list.Count > max)
            throw new JsonException($"expected {what}");
        return list.ToArray();
    }
}
