/*
 * Turns the JSON text of a recorded events file into the list of RecordedEvent values that
 * EventPlayback steps through. Load reads the file and passes its text to Parse, which checks the
 * outer object and gives each array element to an EventReader of its own. The reader looks up the
 * event's type in s_types, checks the keys present against that entry and only then converts the
 * values. The first fault ends the load with a StartupException, so a caller gets the complete
 * list or nothing.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Game.Events;

/// <summary>
/// Reads a recorded events file: {"events": [{"frame": 1, "type": "mouseDown", "x": 10, "y": 20}, ...]}.
/// Every fault names the file and the event's index. The format is documented in content/FORMATS.md.
/// </summary>
public static class EventFile
{
    // The fields each event type needs and may have, besides "frame" and "type".
    static readonly Dictionary<string, (RecordedEventKind Kind, string[] Required, string[] Optional)> s_types = new(StringComparer.Ordinal)
    {
        ["mouseDown"] = (RecordedEventKind.MouseDown, [], ["button", "x", "y"]),
        ["mouseUp"] = (RecordedEventKind.MouseUp, [], ["button", "x", "y"]),
        ["mouseMove"] = (RecordedEventKind.MouseMove, ["x", "y"], []),
        ["wheel"] = (RecordedEventKind.MouseWheel, ["delta"], []),
        ["touchBegin"] = (RecordedEventKind.TouchBegin, ["finger", "x", "y"], []),
        ["touchMove"] = (RecordedEventKind.TouchMove, ["finger", "x", "y"], []),
        ["touchEnd"] = (RecordedEventKind.TouchEnd, ["finger"], ["x", "y"]),
        ["touchCancel"] = (RecordedEventKind.TouchCancel, ["finger"], []),
        ["keyDown"] = (RecordedEventKind.KeyDown, ["key"], []),
        ["keyUp"] = (RecordedEventKind.KeyUp, ["key"], []),
        ["pause"] = (RecordedEventKind.Pause, [], []),
        ["resume"] = (RecordedEventKind.Resume, [], []),
        ["quit"] = (RecordedEventKind.Quit, [], ["code"]),
        ["text"] = (RecordedEventKind.Text, ["text"], []),
    };

    /// <summary>Reads the events of <paramref name="path"/>, ordered by frame (file order within a frame).</summary>
    public static IReadOnlyList<RecordedEvent> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // GameHost catches StartupException while starting and turns it into its usage exit
            // code, so a missing or locked file ends the run with one logged line.
            throw new StartupException($"cannot read the events file '{path}': {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads events from JSON text; <paramref name="fileName"/> is named in errors.</summary>
    public static IReadOnlyList<RecordedEvent> Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new StartupException($"events file '{fileName}': malformed JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message}");
        }
        // The elements read from the document's memory, so each event must be converted before it
        // is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new StartupException($"events file '{fileName}': expected an object with an \"events\" array");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "events")
                    throw new StartupException($"events file '{fileName}': unknown key '{p.Name}'");
            var events = new List<RecordedEvent>();
            int index = 0;
            // The index is the place in the file, counted from 0 before sorting, so errors point
            // at what the user wrote.
            foreach (var item in list.EnumerateArray())
                events.Add(new EventReader(fileName, index++, item).Read());
            // EventPlayback stops at the first event of a later frame, so the order must ascend.
            // OrderBy is stable: frames 5, 2, 5 become 2, 5, 5, with the two 5s still in file
            // order.
            return events.OrderBy(e => e.Frame).ToList();
        }
    }

    /// <summary>Reads one event, naming the file and the event index in every error.</summary>
    readonly struct EventReader(string file, int index, JsonElement e)
    {
        public RecordedEvent Read()
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Fail("expected an object with \"frame\" and \"type\"");
            int frame = Int("frame", 1, int.MaxValue);
            string type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString()!
                : throw Fail("expected \"type\" as a string");
            if (!s_types.TryGetValue(type, out var schema))
                throw Fail($"unknown type '{type}'; expected one of {string.Join(", ", s_types.Keys)}");
            // Unknown keys are looked for before missing ones, so a mouseMove with "x" and "Y" is
            // told that 'Y' is unknown, not that "y" is missing.
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("frame" or "type") && !schema.Required.Contains(p.Name) && !schema.Optional.Contains(p.Name))
                    throw Fail($"unknown key '{p.Name}' for a {type} event");
            foreach (var name in schema.Required)
                if (!e.TryGetProperty(name, out _))
                    throw Fail($"a {type} event needs \"{name}\"");
            // Matters where the position is optional: a lone "x" would make Float("y") throw
            // KeyNotFoundException, and a lone "y" would be dropped silently.
            bool hasX = e.TryGetProperty("x", out _), hasY = e.TryGetProperty("y", out _);
            if (hasX != hasY)
                throw Fail("\"x\" and \"y\" go together");
            // The key check above leaves only fields that this type allows; absent ones get
            // defaults, such as button 0 or a null position.
            return new RecordedEvent(frame, schema.Kind)
            {
                Button = Has("button") ? Int("button", 0, InputState.MouseButtonCount - 1) : 0,
                Position = hasX ? new Vector2(Float("x"), Float("y")) : null,
                Finger = Has("finger") ? Int("finger", 0, int.MaxValue) : 0,
                Key = Has("key") ? KeyValue() : Key.None,
                WheelDelta = Has("delta") ? Float("delta") : 0,
                ExitCode = Has("code") ? Int("code", int.MinValue, int.MaxValue) : 0,
                Text = Has("text") ? String("text") : "",
            };
        }

        bool Has(string name) => e.TryGetProperty(name, out _);

        /// <summary>
        /// Reports a missing key itself, since "frame" is in no schema; Float, String and KeyValue
        /// rely on the caller having found theirs. Fractions such as 1.5 and numbers beyond 32 bits
        /// fail TryGetInt32.
        /// </summary>
        int Int(string name, int min, int max)
        {
            if (!e.TryGetProperty(name, out var v))
                throw Fail($"expected \"{name}\"");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
                throw Fail($"\"{name}\" must be a whole number from {min} to {max}, not {v.GetRawText()}");
            return n;
        }

        float Float(string name)
        {
            var v = e.GetProperty(name);
            // A number too large for a float, such as 1e40, can parse as infinity, hence the
            // finite test.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                throw Fail($"\"{name}\" must be a number, not {v.GetRawText()}");
            return f;
        }

        string String(string name)
        {
            var v = e.GetProperty(name);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail($"\"{name}\" must be a string, not {v.GetRawText()}");
        }

        Key KeyValue()
        {
            var v = e.GetProperty("key");
            string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Enum.TryParse also accepts digits, which the letter test keeps out, and comma lists,
            // which IsDefined refuses when their combined value is no named key. Case is ignored,
            // so "space" works.
            if (name is { Length: > 0 } && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out Key key)
                && key != Key.None && Enum.IsDefined(key))
                return key;
            throw Fail($"\"key\" must name a key such as \"Space\", \"A\" or \"Escape\", not {v.GetRawText()}");
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fail(...)" inside expressions too.
        /// </summary>
        StartupException Fail(string problem) => new($"events file '{file}': events[{index}]: {problem}");
    }
}
