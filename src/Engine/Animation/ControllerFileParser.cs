/*
 * Turns controller JSON into an AnimationController, reporting faults as ControllerFileException
 * with a path to the spot, such as states[2].events[0].time. Parse makes a new instance per call,
 * so the clip cache and the set of state names belong to one file. ParseRoot reads the states
 * first, because its check of the default state needs the names ParseState has gathered. Clip
 * references from states and from the clip list both go through Clip. Callers build the place
 * strings and hand them down for use in messages.
 */
using System.Text.Json;
using Engine.Models;

namespace Engine.Animation;

/// <summary>Reads ".controller" JSON: a name, a default state, states with clip, speed, loop and events, and an optional clip list.</summary>
internal sealed class ControllerFileParser
{
    /// <summary>
    /// Keys match by exact case, and CheckKeys rejects the rest, so a new setting must be added to
    /// its set here as well as read below.
    /// </summary>
    static readonly HashSet<string> s_rootKeys = ["name", "defaultState", "states", "clips"];
    static readonly HashSet<string> s_stateKeys = ["name", "clip", "speed", "loop", "events"];
    static readonly HashSet<string> s_eventKeys = ["time", "function", "parameter"];

    readonly string _address;
    readonly Func<string, Type, object?> _resolveAsset;
    /// <summary>
    /// Keyed by the whole reference text, so states that repeat a reference share one clip and the
    /// resolver is asked once.
    /// </summary>
    readonly Dictionary<string, MotionClip> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by ParseState; catches duplicates and later validates the default state.
    /// </summary>
    readonly HashSet<string> _stateNames = new(StringComparer.Ordinal);

    ControllerFileParser(string address, Func<string, Type, object?> resolveAsset)
    {
        _address = address;
        _resolveAsset = resolveAsset;
    }

    public static AnimationController Parse(string json, string address, Func<string, Type, object?> resolveAsset)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ControllerFileException(address, $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", $"malformed JSON: {e.Message}", e);
        }
        // Elements read from the document's memory, so it must stay open until ParseRoot returns;
        // the result holds only values taken out of it.
        using (doc)
            return new ControllerFileParser(address, resolveAsset).ParseRoot(doc.RootElement);
    }

    AnimationController ParseRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail("", "the file must hold a JSON object with \"states\"");
        CheckKeys(root, s_rootKeys, "");
        // Only an absent name falls back to the file name ("a/hero.controller" gives "hero"); a
        // JSON null is a fault.
        string name = root.TryGetProperty("name", out var n) ? Text(n, "name") : Path.GetFileNameWithoutExtension(_address);
        if (!root.TryGetProperty("states", out var statesElement) || statesElement.ValueKind != JsonValueKind.Array)
            throw Fail("states", "expected an array of states");
        var states = new List<ControllerState>();
        int i = 0;
        foreach (var s in statesElement.EnumerateArray())
            states.Add(ParseState(s, $"states[{i++}]"));
        // Stays null without a "clips" key, which makes the controller collect its clips from the
        // states; an empty array gives an empty list instead.
        List<MotionClip>? clipList = null;
        if (root.TryGetProperty("clips", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw Fail("clips", "expected an array of clip names");
            clipList = new List<MotionClip>();
            int k = 0;
            foreach (var item in list.EnumerateArray())
            {
                string place = $"clips[{k++}]";
                clipList.Add(Clip(Text(item, place), place));
            }
        }
        string? defaultState = null;
        if (root.TryGetProperty("defaultState", out var d))
        {
            defaultState = Text(d, "defaultState");
            // Checked before the constructor's own test so the message carries the file and place.
            if (!_stateNames.Contains(defaultState))
                throw Fail("defaultState", $"no state is named '{defaultState}'");
        }
        return new AnimationController(name, states, defaultState, clipList);
    }

    ControllerState ParseState(JsonElement s, string place)
    {
        if (s.ValueKind != JsonValueKind.Object)
            throw Fail(place, "expected an object");
        CheckKeys(s, s_stateKeys, place);
        string name = s.TryGetProperty("name", out var n) ? Text(n, place + ".name") : throw Fail(place, "a state needs a \"name\"");
        if (name.Length == 0 || !_stateNames.Add(name))
            throw Fail(place + ".name", name.Length == 0 ? "state name is empty" : $"state '{name}' is defined twice");
        var clip = s.TryGetProperty("clip", out var c) ? Clip(Text(c, place + ".clip"), place + ".clip") : throw Fail(place, $"state '{name}' needs a \"clip\"");
        float speed = 1f;
        // Zero and negative speeds pass. A number too large for a float, such as 1e40, reads as
        // infinity and is refused.
        if (s.TryGetProperty("speed", out var sp))
            speed = sp.ValueKind == JsonValueKind.Number && float.IsFinite(sp.GetSingle()) ? sp.GetSingle() : throw Fail(place + ".speed", "expected a number");
        bool loop = true;
        if (s.TryGetProperty("loop", out var lp))
            loop = lp.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(place + ".loop", "expected true or false"),
            };
        // Replaces the clip for this state only; the cached one, which other states and the clip
        // list use, keeps its own events.
        if (s.TryGetProperty("events", out var events))
            clip = WithEvents(clip, events, place + ".events");
        return new ControllerState(name, clip, speed, loop);
    }

    /// <summary>
    /// Splits at the first '#': "hero.model#Run" asks for the model "hero.model" and then its clip
    /// "Run". Without a '#' the whole text is a clip's address.
    /// </summary>
    MotionClip Clip(string reference, string place)
    {
        if (_clips.TryGetValue(reference, out var known))
            return known;
        int hash = reference.IndexOf('#');
        MotionClip clip;
        try
        {
            if (hash >= 0)
            {
                string modelAddress = reference[..hash], clipName = reference[(hash + 1)..];
                // A null and an asset of another type both end up as "not found".
                var model = _resolveAsset(modelAddress, typeof(ModelAsset)) as ModelAsset ?? throw Fail(place, $"model '{modelAddress}' was not found");
                clip = model.FindClip(clipName)
                    ?? throw Fail(place, $"model '{modelAddress}' has no clip '{clipName}' (it has: {string.Join(", ", model.Clips.Select(x => x.Name))})");
            }
            else
            {
                clip = _resolveAsset(reference, typeof(MotionClip)) as MotionClip ?? throw Fail(place, $"clip '{reference}' was not found");
            }
        }
        catch (Exception e) when (e is not ControllerFileException)
        {
            throw Fail(place, $"clip '{reference}' failed to load: {e.Message}", e);
        }
        _clips[reference] = clip;
        return clip;
    }

    /// <summary>The clip with the state's own events added; the clip itself is shared and stays as it is.</summary>
    MotionClip WithEvents(MotionClip clip, JsonElement list, string place)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw Fail(place, "expected an array of events");
        // Starts from a copy of the clip's events and appends the state's in file order, without
        // sorting by time.
        var events = new List<ClipEvent>(clip.Events);
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string at = $"{place}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object)
                throw Fail(at, "expected an object with \"time\" and \"function\"");
            CheckKeys(e, s_eventKeys, at);
            // Missing, non-numeric, negative and infinite times all fail here; 0 is allowed.
            float time = e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.GetSingle() is var v && float.IsFinite(v) && v >= 0
                ? v : throw Fail(at + ".time", "expected a time of 0 seconds or more");
            string function = e.TryGetProperty("function", out var f) ? Text(f, at + ".function") : throw Fail(at, "an event needs a \"function\"");
            if (function.Length == 0)
                throw Fail(at + ".function", "function name is empty");
            string parameter = e.TryGetProperty("parameter", out var p) ? Text(p, at + ".parameter") : "";
            events.Add(new ClipEvent(time, function, parameter));
        }
        return new MotionClip(clip.Name, clip.Curves, events, clip.Length);
    }

    /// <summary>
    /// Rejects JSON null but lets an empty string through, so callers that need content test the
    /// length themselves.
    /// </summary>
    string Text(JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(place, "expected a string");

    /// <summary>
    /// Needs an object, since enumerating another kind throws InvalidOperationException; callers
    /// check the kind first.
    /// </summary>
    void CheckKeys(JsonElement e, HashSet<string> allowed, string place)
    {
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw Fail(place.Length == 0 ? p.Name : $"{place}.{p.Name}", $"unknown key '{p.Name}'");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and conditional expressions.
    /// </summary>
    ControllerFileException Fail(string place, string problem, Exception? inner = null) => new(_address, place, problem, inner);
}
