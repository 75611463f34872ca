/*
 * Turns the JSON text of a timeline into a SequenceAsset, in two passes that the caller runs in
 * order. Parse walks the document top down: ReadTrack calls itself for children and ReadClip for
 * clips, and each checks the keys of its object before it builds anything from it. A place string
 * such as "tracks[0](Camera).clips[2].start" grows on the way down, so that Fail can say where a
 * fault lies. LoadAssets then goes over the finished asset and lets each clip's content load
 * through the caller's delegate.
 */
using System.Text.Json;

namespace Platform.Timeline;

/// <summary>
/// Reads ".playable" timeline files: {"name", "duration", "tracks": [...]}, each track {"type", "name", "data",
/// "clips", "children"} and each clip {"start", "duration", "name", "easeIn", "easeOut", "asset"}. Every fault throws
/// <see cref="SequenceFileException"/> naming the file and the track (or clip) where it is.
/// </summary>
public static class SequenceFile
{
    static readonly JsonDocumentOptions s_document = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// CheckKeys compares against these lists with case, so a key newly read below must also be
    /// added here, or files that use it are refused.
    /// </summary>
    static readonly string[] s_fileKeys = ["name", "duration", "tracks"];
    static readonly string[] s_trackKeys = ["type", "name", "data", "clips", "children"];
    static readonly string[] s_clipKeys = ["start", "duration", "name", "easeIn", "easeOut", "asset"];

    /// <summary>Parses <paramref name="json"/>, the file at <paramref name="address"/>; its assets are loaded later by <see cref="LoadAssets"/>.</summary>
    public static SequenceAsset Parse(string json, string address)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_document);
        }
        catch (JsonException e)
        {
            throw new SequenceFileException(address, $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        // Elements are views into the document and can't be read once it is disposed, so the whole
        // tree is turned into objects inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail(address, "the file", "must hold a JSON object with \"tracks\"");
            CheckKeys(address, "the file", root, s_fileKeys);
            // A missing name, or one that is not a string, falls back to the address:
            // "cuts/intro.playable" gives "intro".
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()!
                : Path.GetFileNameWithoutExtension(address);
            // Null tells the asset that the file gave no duration, which differs from an explicit
            // 0; a JSON null is refused by Number.
            double? duration = null;
            if (root.TryGetProperty("duration", out var d))
            {
                duration = Number(address, "duration", d);
                if (duration < 0)
                    throw Fail(address, "duration", $"{duration} is negative");
            }
            var tracks = new List<SequenceTrack>();
            if (root.TryGetProperty("tracks", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                    throw Fail(address, "tracks", "expected an array of tracks");
                int i = 0;
                foreach (var t in list.EnumerateArray())
                    tracks.Add(ReadTrack(address, $"tracks[{i++}]", t));
            }
            return new SequenceAsset(name, tracks, duration);
        }
    }

    /// <summary>
    /// Loads what the clips of <paramref name="asset"/> name, through <paramref name="load"/> (an address and a type);
    /// a failure throws naming the file, the track and the clip.
    /// </summary>
    public static void LoadAssets(SequenceAsset asset, string address, Func<string, Type, object?> load)
    {
        foreach (var track in asset.AllTracks)
            for (int i = 0; i < track.Clips.Count; i++)
            {
                try
                {
                    track.Clips[i].Content.LoadAssets(load);
                }
                catch (Exception e) when (e is not SequenceFileException)
                {
                    // A SequenceFileException passes the filter unwrapped, since it already names
                    // its file. Others are wrapped with the clip's index and kept as the inner
                    // exception. The first failure ends the pass, and clips before it stay loaded.
                    throw Fail(address, $"track '{track.Name}' clips[{i}]", e.Message, e);
                }
            }
    }

    /// <summary>
    /// Recursion is bounded by the parser, which by default refuses JSON nested deeper than 64
    /// levels.
    /// </summary>
    static SequenceTrack ReadTrack(string address, string place, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(address, place, "expected a track object");
        // Read before the other checks so that their messages carry the name: "tracks[2]" becomes
        // "tracks[2](Camera)".
        string name = e.TryGetProperty("name", out var n) ? Text(address, place + ".name", n) : "";
        if (name.Length > 0)
            place += $"({name})";
        CheckKeys(address, place, e, s_trackKeys);
        if (!e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail(address, place, "needs a \"type\", the name of a track type");
        var type = TrackTypes.Find(typeName.GetString()!)
            ?? throw Fail(address, place, $"unknown track type '{typeName.GetString()}'; known types: {string.Join(", ", TrackTypes.Names)}");
        SequenceTrack track;
        try
        {
            // Data is read into the concrete track type; without data, or with null, the track
            // keeps the defaults of its parameterless constructor.
            track = e.TryGetProperty("data", out var data) && data.ValueKind != JsonValueKind.Null
                ? (SequenceTrack)(data.Deserialize(type, SequenceJson.Options) ?? throw new JsonException("data is null"))
                : (SequenceTrack)Activator.CreateInstance(type)!;
        }
        catch (JsonException x)
        {
            throw Fail(address, place + ".data", $"does not fit {type.Name}: {x.Message}", x);
        }
        // Set after the data is read, so the track's own "name" wins over a Name inside "data".
        track.Name = name;
        track.TypeName = type.Name;
        if (e.TryGetProperty("clips", out var clips))
        {
            if (clips.ValueKind != JsonValueKind.Array)
                throw Fail(address, place + ".clips", "expected an array of clips");
            // An empty "clips" array is let through on a track without output; only actual clips
            // are refused.
            if (!track.HasOutput && clips.GetArrayLength() > 0)
                throw Fail(address, place + ".clips", $"a {type.Name} holds tracks, not clips");
            int i = 0;
            foreach (var c in clips.EnumerateArray())
            {
                // The track's ContentType decides what the asset is read as, which is the type
                // AddClip then demands. Clips keep file order and are not sorted.
                track.AddClip(ReadClip(address, $"{place}.clips[{i}]", c, track.ContentType));
                i++;
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            // Tested before AddChild, whose own exception would not say where in the file the
            // track is. Even an empty "children" is refused here.
            if (track is not TrackGroup)
                throw Fail(address, place + ".children", $"only a {nameof(TrackGroup)} holds tracks; this is a {type.Name}");
            if (children.ValueKind != JsonValueKind.Array)
                throw Fail(address, place + ".children", "expected an array of tracks");
            int i = 0;
            foreach (var c in children.EnumerateArray())
                track.AddChild(ReadTrack(address, $"{place}.children[{i++}]", c));
        }
        return track;
    }

    /// <summary>
    /// Repeats the range checks of the SequenceClip constructor, so a bad number is reported with
    /// its place in the file instead of as an argument error. Start defaults to 0 and may be
    /// negative; duration is required.
    /// </summary>
    static SequenceClip ReadClip(string address, string place, JsonElement e, Type contentType)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(address, place, "expected a clip object");
        CheckKeys(address, place, e, s_clipKeys);
        double start = e.TryGetProperty("start", out var s) ? Number(address, place + ".start", s) : 0;
        if (!e.TryGetProperty("duration", out var d))
            throw Fail(address, place, "needs a \"duration\" in seconds");
        double duration = Number(address, place + ".duration", d);
        if (duration < 0)
            throw Fail(address, place + ".duration", $"{duration} is negative");
        double easeIn = e.TryGetProperty("easeIn", out var ei) ? Number(address, place + ".easeIn", ei) : 0;
        double easeOut = e.TryGetProperty("easeOut", out var eo) ? Number(address, place + ".easeOut", eo) : 0;
        // With a duration of 2, eases of 1 and 1 pass, while 1.5 and 1 add up to 2.5 and fail.
        if (easeIn < 0 || easeOut < 0 || easeIn + easeOut > duration)
            throw Fail(address, place, $"eases {easeIn} and {easeOut} must be 0 or more and fit in the duration {duration}");
        string display = e.TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.Null ? Text(address, place + ".name", n) : "";
        ClipContent content;
        try
        {
            content = e.TryGetProperty("asset", out var a) && a.ValueKind != JsonValueKind.Null
                ? (ClipContent)(a.Deserialize(contentType, SequenceJson.Options) ?? throw new JsonException("asset is null"))
                : (ClipContent)Activator.CreateInstance(contentType)!;
        }
        catch (JsonException x)
        {
            throw Fail(address, place + ".asset", $"does not fit {contentType.Name}: {x.Message}", x);
        }
        return new SequenceClip(start, duration, content, display, easeIn, easeOut);
    }

    /// <summary>
    /// Refuses misspelt keys, such as "easein", that would otherwise be ignored and leave a default
    /// in force. A repeated key passes, and TryGetProperty takes its last value.
    /// </summary>
    static void CheckKeys(string address, string place, JsonElement e, string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Fail(address, place, $"has an unknown key '{p.Name}'; expected {string.Join(", ", known.Select(k => '"' + k + '"'))}");
    }

    /// <summary>
    /// The kind is tested first because GetDouble throws on anything but a number. The finite test
    /// catches literals too large for a double, such as 1e999, which read as infinity.
    /// </summary>
    static double Number(string address, string place, JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.GetDouble() is var v && double.IsFinite(v) ? v : throw Fail(address, place, "expected a number of seconds");

    static string Text(string address, string place, JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(address, place, "expected a string");

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and ?: expressions.
    /// </summary>
    static SequenceFileException Fail(string address, string place, string problem, Exception? inner = null) =>
        new(address, $"{place}: {problem}", inner);
}
