using Engine;
using Scripting;

namespace Base.Managers.Scene;

/// <summary>
/// The names of the peer-table functions that the runtime calls, and the check that catches a misspelled one
/// ("Update" for "update"), which would otherwise never be called and never say why.
/// </summary>
internal static class PeerFunctionNames
{
    /// <summary>Every peer-table function the runtime calls, as the runtime spells them.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        "update", "fixedUpdate", "lateUpdate", "exit_game", "shutDown", "si_down", "si_up", "si_holding", "si_sliding",
        "close_gui_load", "play_video_sucess", "load_video_sucess", "gi_net_get", "gi_net_get_web", "set_bind_obj",
        "si_set_stage_npc_obj",
    ];

    static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>
    /// The peer function that <paramref name="name"/> most likely means to be, or null: null for a name the runtime
    /// calls and for one too far from all of them. Case and underscores do not count; otherwise at most two edits
    /// (one for short names) make the match.
    /// </summary>
    public static string? LikelyMeant(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (All.Contains(name, StringComparer.Ordinal))
            return null;
        string folded = Fold(name);
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var known in All)
        {
            int distance = Fold(known) == folded ? 0 : Distance(name, known);
            int allowed = known.Length >= 8 ? 2 : 1;
            if (distance <= allowed && distance < bestDistance)
                (best, bestDistance) = (known, distance);
        }
        return best;
    }

    /// <summary>Warns once per name about each function of <paramref name="peer"/> whose name is a near miss of a peer function.</summary>
    public static void WarnMisspelled(ScriptTable peer, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(log);
        foreach (var (key, value) in peer.Pairs())
        {
            bool isFunction = value.AsFunction is not null;
            // Only the handles the snapshot made are let go; objects are the game's.
            (value.ToObject() as ScriptHandle)?.Dispose();
            (key.ToObject() as ScriptHandle)?.Dispose();
            if (!isFunction || key.AsString is not { } name || LikelyMeant(name) is not { } meant || !s_warned.Add(name))
                continue;
            log.Warning($"peer table: the runtime never calls '{name}'; did you mean '{meant}'?");
        }
    }

    static string Fold(string name) => name.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();

    // Edits (insert, delete, replace) between the two names, case counted.
    static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
