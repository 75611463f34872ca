using System.Text.Json;
using Engine.Models;

namespace Engine.Animation;

/// <summary>Reads ".controller" JSON: a name, a default state, states with clip, speed and loop, and an optional clip list.</summary>
internal static class ControllerFileParser
{
    static readonly HashSet<string> s_rootKeys = ["name", "defaultState", "states", "clips"];
    static readonly HashSet<string> s_stateKeys = ["name", "clip", "speed", "loop", "events"];
    static readonly HashSet<string> s_eventKeys = ["time", "function", "parameter"];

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
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail(address, "", "the file must hold a JSON object with \"states\"");
            CheckKeys(root, s_rootKeys, address, "");
            var clips = new Dictionary<string, MotionClip>(StringComparer.Ordinal);
            string name = root.TryGetProperty("name", out var n) ? Text(n, address, "name") : Path.GetFileNameWithoutExtension(address);
            if (!root.TryGetProperty("states", out var statesElement) || statesElement.ValueKind != JsonValueKind.Array)
                throw Fail(address, "states", "expected an array of states");
            var states = new List<ControllerState>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var s in statesElement.EnumerateArray())
            {
                string place = $"states[{i++}]";
                if (s.ValueKind != JsonValueKind.Object)
                    throw Fail(address, place, "expected an object");
                CheckKeys(s, s_stateKeys, address, place);
                string stateName = s.TryGetProperty("name", out var sn) ? Text(sn, address, place + ".name") : throw Fail(address, place, "a state needs a \"name\"");
                if (stateName.Length == 0 || !names.Add(stateName))
                    throw Fail(address, place + ".name", stateName.Length == 0 ? "state name is empty" : $"state '{stateName}' is defined twice");
                var clip = s.TryGetProperty("clip", out var c) ? Clip(Text(c, address, place + ".clip"), address, place + ".clip", resolveAsset, clips)
                    : throw Fail(address, place, $"state '{stateName}' needs a \"clip\"");
                float speed = 1f;
                if (s.TryGetProperty("speed", out var sp))
                    speed = sp.ValueKind == JsonValueKind.Number && float.IsFinite(sp.GetSingle()) ? sp.GetSingle() : throw Fail(address, place + ".speed", "expected a number");
                bool loop = true;
                if (s.TryGetProperty("loop", out var lp))
                    loop = lp.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Fail(address, place + ".loop", "expected true or false"),
                    };
                if (s.TryGetProperty("events", out var ev))
                    clip = WithEvents(clip, ev, address, place + ".events");
                states.Add(new ControllerState(stateName, clip, speed, loop));
            }
            List<MotionClip>? clipList = null;
            if (root.TryGetProperty("clips", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                    throw Fail(address, "clips", "expected an array of clip names");
                clipList = new List<MotionClip>();
                int k = 0;
                foreach (var item in list.EnumerateArray())
                {
                    string place = $"clips[{k++}]";
                    clipList.Add(Clip(Text(item, address, place), address, place, resolveAsset, clips));
                }
            }
            string? defaultState = null;
            if (root.TryGetProperty("defaultState", out var d))
            {
                defaultState = Text(d, address, "defaultState");
                if (!names.Contains(defaultState))
                    throw Fail(address, "defaultState", $"no state is named '{defaultState}'");
            }
            return new AnimationController(name, states, defaultState, clipList);
        }
    }

    static MotionClip Clip(string reference, string address, string place, Func<string, Type, object?> resolveAsset, Dictionary<string, MotionClip> cache)
    {
        if (cache.TryGetValue(reference, out var known))
            return known;
        int hash = reference.IndexOf('#');
        MotionClip? clip;
        try
        {
            if (hash >= 0)
            {
                string modelAddress = reference[..hash], clipName = reference[(hash + 1)..];
                var model = resolveAsset(modelAddress, typeof(ModelAsset)) as ModelAsset
                    ?? throw Fail(address, place, $"model '{modelAddress}' was not found");
                clip = model.FindClip(clipName) ?? throw Fail(address, place,
                    $"model '{modelAddress}' has no clip '{clipName}' (it has: {string.Join(", ", model.Clips.Select(x => x.Name))})");
            }
            else
            {
                clip = resolveAsset(reference, typeof(MotionClip)) as MotionClip ?? throw Fail(address, place, $"clip '{reference}' was not found");
            }
        }
        catch (Exception e) when (e is not ControllerFileException)
        {
            throw Fail(address, place, $"clip '{reference}' failed to load: {e.Message}", e);
        }
        cache[reference] = clip;
        return clip;
    }

    /// <summary>The clip with the state's own events added; the clip itself is shared and stays as it is.</summary>
    static MotionClip WithEvents(MotionClip clip, JsonElement list, string address, string place)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw Fail(address, place, "expected an array of events");
        var events = new List<ClipEvent>(clip.Events);
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string at = $"{place}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object)
                throw Fail(address, at, "expected an object with \"time\" and \"function\"");
            CheckKeys(e, s_eventKeys, address, at);
            float time = e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.GetSingle() is var v && float.IsFinite(v) && v >= 0
                ? v : throw Fail(address, at + ".time", "expected a time of 0 seconds or more");
            string function = e.TryGetProperty("function", out var f) ? Text(f, address, at + ".function") : throw Fail(address, at, "an event needs a \"function\"");
            if (function.Length == 0)
                throw Fail(address, at + ".function", "function name is empty");
            string parameter = e.TryGetProperty("parameter", out var p) ? Text(p, address, at + ".parameter") : "";
            events.Add(new ClipEvent(time, function, parameter));
        }
        return new MotionClip(clip.Name, clip.Curves, events, clip.Length);
    }

    static string Text(JsonElement e, string address, string place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(address, place, "expected a string");

    static void CheckKeys(JsonElement e, HashSet<string> allowed, string address, string place)
    {
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw Fail(address, place.Length == 0 ? p.Name : $"{place}.{p.Name}", $"unknown key '{p.Name}'");
    }

    static ControllerFileException Fail(string address, string place, string problem, Exception? inner = null) => new(address, place, problem, inner);
}
