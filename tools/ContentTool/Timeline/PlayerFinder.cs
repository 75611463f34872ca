/*
 * Scans a content folder for the components that play one timeline and collects what each of them
 * binds and references. Find picks the files and parses them one at a time, Walk goes through a
 * file's object tree, IsPlayerOf tests each component, and Pairs turns its two lists into plain
 * strings. Find creates the result list and hands it down through the recursion, so players come
 * out in file order and, within a file, parents before their children.
 */
using System.Text.Json;

namespace ContentTool.Timeline;

/// <summary>The players of a timeline in the content: every "SequencePlayer" component of a scene or template whose "Asset" is its address.</summary>
internal static class PlayerFinder
{
    /// <summary>One player: where it is, its bindings (track name, target) and references (key, target), targets by their "ref" ids.</summary>
    public sealed record Player(string Where, List<(string Track, string Target)> Bindings, List<(string Key, string Target)> References);

    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static List<Player> Find(string root, string address)
    {
        var players = new List<Player>();
        // The address must end in ".playable": the slice drops the last nine characters whatever
        // they are, and throws on a shorter string. "cut/intro.playable" gives "cut/intro", the
        // second spelling IsPlayerOf accepts.
        string bare = address[..^".playable".Length];
        // Sorting by ordinal path makes the report come out the same whatever order the file
        // system lists files in.
        foreach (var file in Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(".scene", StringComparison.Ordinal) && !file.EndsWith(".prefab", StringComparison.Ordinal))
                continue;
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            try
            {
                // The elements are only valid until the document is disposed, so Walk and Pairs
                // copy strings out and keep no JsonElement.
                using var doc = JsonDocument.Parse(File.ReadAllText(file), s_options);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out var objects))
                    Walk(objects, relative, address, bare, players);
            }
            catch (JsonException)
            {
                // A file that is not JSON is its own loader's problem, not this timeline's.
            }
        }
        return players;
    }

    static void Walk(JsonElement objects, string file, string address, string bare, List<Player> players)
    {
        if (objects.ValueKind != JsonValueKind.Array)
            return;
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object)
                continue;
            string name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Entity";
            if (o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                foreach (var c in components.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && IsPlayerOf(c, address, bare))
                        players.Add(new Player($"{file} '{name}'", Pairs(c, "Bindings", "Track"), Pairs(c, "References", "Key")));
            // Recursion passes on the file but not the parent's name, so a nested player is
            // reported under its own object's name. A "children" that is not an array ends at the
            // check on entry.
            if (o.TryGetProperty("children", out var children))
                Walk(children, file, address, bare, players);
        }
    }

    /// <summary>
    /// The asset may be a plain string or an object with an "asset" property. Either must equal the
    /// address with or without its extension, and case counts.
    /// </summary>
    static bool IsPlayerOf(JsonElement c, string address, string bare)
    {
        if (!c.TryGetProperty("type", out var type) || type.GetString() is not ("SequencePlayer" or "Platform.Timeline.SequencePlayer"))
            return false;
        if (!c.TryGetProperty("Asset", out var asset))
            return false;
        string? named = asset.ValueKind == JsonValueKind.String ? asset.GetString()
            : asset.ValueKind == JsonValueKind.Object && asset.TryGetProperty("asset", out var a) ? a.GetString() : null;
        return named == address || named == bare;
    }

    /// <summary>
    /// A missing list gives no pairs, but an object without a usable name still gives one with an
    /// empty name, so a malformed binding shows up in the report instead of vanishing.
    /// </summary>
    static List<(string, string)> Pairs(JsonElement c, string list, string nameKey)
    {
        var pairs = new List<(string, string)>();
        if (!c.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array)
            return pairs;
        foreach (var item in items.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                continue;
            string key = item.TryGetProperty(nameKey, out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            string target = item.TryGetProperty("Target", out var t) && t.ValueKind == JsonValueKind.Object && t.TryGetProperty("ref", out var r)
                ? "ref " + r.GetString()
                : "(none)";
            pairs.Add((key, target));
        }
        return pairs;
    }
}
