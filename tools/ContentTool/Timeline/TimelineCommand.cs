/*
 * Reads one timeline file, prints it as tables and gathers every fault found into one list that
 * decides the exit code. Run first looks for unregistered track types in the raw JSON, then parses
 * the file, and either step can end the run before a table is printed. WriteTracks and
 * WriteBindings then print and check in the same pass, appending to the problems list that Run
 * owns. Report prints that list last, so the problems stand together below the tables.
 */
using System.Globalization;
using System.Text.Json;
using Base.TimeLine;
using Platform.Timeline;

namespace ContentTool.Timeline;

/// <summary>
/// "timeline CONTENTDIR ADDRESS": prints a timeline's tracks and clips as a table, and the bindings and references
/// that the scenes and templates of the content give its players, then checks it: track types that are not
/// registered, overlapping clips on tracks whose clips cannot blend, bindings that name no track, and clip
/// references that no player gives an object. Exit code 0 when it finds nothing, 1 when it does.
/// </summary>
public static class TimelineCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "timeline";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 2 || args[0].Length == 0 || args[1].Length == 0)
        {
            errors.WriteLine($"ContentTool {Name}: expected two arguments, the content folder and the timeline's address");
            errors.WriteLine($"usage: ContentTool {Name} CONTENTDIR ADDRESS");
            return Program.UsageExitCode;
        }
        // Registration has to come before UnknownTypes, which asks TrackTypes about each type and
        // would otherwise report registered ones as unknown.
        TimelineTracks.Register();
        string root = args[0];
        string address = args[1].EndsWith(".playable", StringComparison.Ordinal) ? args[1] : args[1] + ".playable";
        string path = Path.Combine(root, address);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file goes to the error writer and skips Report, yet gives the same
            // exit code 1 as a timeline with problems.
            errors.WriteLine($"ContentTool {Name}: cannot read '{address}' in '{root}': {e.Message}");
            return 1;
        }
        var problems = new List<string>();
        var unknown = UnknownTypes(text);
        // Every unknown type is listed in one run together with its place, and the run stops here,
        // before the text reaches SequenceFile.Parse.
        if (unknown.Count > 0)
        {
            foreach (var (place, type) in unknown)
                problems.Add($"{place}: unknown track type '{type}'");
            return Report(output, problems);
        }
        SequenceAsset asset;
        try
        {
            asset = SequenceFile.Parse(text, address);
        }
        catch (SequenceFileException e)
        {
            problems.Add(e.Problem);
            return Report(output, problems);
        }
        output.WriteLine($"timeline '{address}': \"{asset.Name}\", {Seconds(asset.Duration)} s, {asset.AllTracks.Count} tracks");
        WriteTracks(output, asset, problems);
        WriteBindings(output, root, address, asset, problems);
        return Report(output, problems);
    }

    static void WriteTracks(TextWriter output, SequenceAsset asset, List<string> problems)
    {
        var rows = new List<string[]> { new[] { "track", "type", "drives", "clip", "start", "end", "name", "asset" } };
        foreach (var track in asset.AllTracks)
        {
            // The depth is the number of ancestors, and each adds two spaces: a track inside a
            // group inside a group is indented by four.
            int depth = 0;
            for (var p = track.Parent; p is not null; p = p.Parent)
                depth++;
            string name = new string(' ', depth * 2) + (track.Name.Length > 0 ? track.Name : "(unnamed)");
            rows.Add([name, track.TypeName, track.BindingType?.Name ?? "-", "", "", "", "", ""]);
            for (int i = 0; i < track.Clips.Count; i++)
            {
                var clip = track.Clips[i];
                // The number shown is the clip's index in the track, the same one the problem
                // messages use, so a message can be matched to its row.
                rows.Add(["", "", "", i.ToString(CultureInfo.InvariantCulture), Seconds(clip.Start), Seconds(clip.End), clip.DisplayName, Describe(clip.Content)]);
            }
            CheckOverlaps(track, problems);
        }
        WriteTable(output, rows);
    }

    /// <summary>
    /// Compares every pair of clips, not just neighbours, so the clips need not be sorted by time,
    /// and three that overlap each other give three problems. Touching is not overlapping: clips of
    /// 0 to 2 and 2 to 3 pass. Clips of 0 to 2 and 1.5 to 3 are reported as 1.50 to 2.00, the later
    /// start to the earlier end.
    /// </summary>
    static void CheckOverlaps(SequenceTrack track, List<string> problems)
    {
        var clips = track.Clips;
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
            {
                if (clips[i].Content.CanBlend || clips[i].Start >= clips[j].End || clips[j].Start >= clips[i].End)
                    continue;
                problems.Add($"track '{track.Name}' ({track.TypeName}): clips {i} and {j} overlap ({Seconds(Math.Max(clips[i].Start, clips[j].Start))} to " +
                    $"{Seconds(Math.Min(clips[i].End, clips[j].End))} s), and its clips cannot blend");
            }
    }

    /// <summary>
    /// Prints what the players bind and reference, then checks both directions: each binding must
    /// name an output of the timeline, and each clip reference must have its key among the players'
    /// references. Names and keys are compared ordinally, so a difference in case is a mismatch.
    /// </summary>
    static void WriteBindings(TextWriter output, string root, string address, SequenceAsset asset, List<string> problems)
    {
        var players = PlayerFinder.Find(root, address);
        var trackNames = asset.Outputs.Select(o => o.StreamName).ToHashSet(StringComparer.Ordinal);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        output.WriteLine();
        if (players.Count == 0)
            output.WriteLine("bindings: no scene or template in the content plays this timeline");
        else
        {
            var rows = new List<string[]> { new[] { "player", "binds", "to", "" } };
            foreach (var player in players)
            {
                foreach (var (track, target) in player.Bindings)
                {
                    bool known = trackNames.Contains(track);
                    rows.Add([player.Where, "track " + track, target, known ? "" : "names no track"]);
                    if (!known)
                        problems.Add($"{player.Where}: binding of '{track}' names no track of the timeline");
                }
                foreach (var (key, target) in player.References)
                {
                    keys.Add(key);
                    rows.Add([player.Where, "key " + key, target, ""]);
                }
            }
            WriteTable(output, rows);
        }
        // This runs after all players are read because keys pools them: a key listed by one player
        // satisfies the clip even if another player lacks it. With no players the set is empty, so
        // every clip reference is reported.
        foreach (var track in asset.AllTracks)
            for (int i = 0; i < track.Clips.Count; i++)
                foreach (var reference in track.Clips[i].Content.References)
                    if (!keys.Contains(reference.Key))
                        problems.Add($"track '{track.Name}' clip {i}: refers to '{reference.Key}', which no player of the content gives an object");
    }

    /// <summary>
    /// Turns the collected problems into the exit code, so a check only has to add a line to the
    /// list to make the command fail.
    /// </summary>
    static int Report(TextWriter output, List<string> problems)
    {
        output.WriteLine();
        if (problems.Count == 0)
        {
            output.WriteLine("no problems found");
            return 0;
        }
        output.WriteLine($"{problems.Count} problem(s):");
        foreach (var p in problems)
            output.WriteLine("  " + p);
        return 1;
    }

    /// <summary>Every track "type" in the file that no track type is registered for, with its place; empty when the file is not JSON.</summary>
    static List<(string Place, string Type)> UnknownTypes(string text)
    {
        var found = new List<(string, string)>();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("tracks", out var tracks))
                Walk(tracks, "tracks", found);
        }
        catch (JsonException)
        {
            // The parser reports what is wrong with the file.
        }
        return found;

        static void Walk(JsonElement tracks, string place, List<(string, string)> found)
        {
            if (tracks.ValueKind != JsonValueKind.Array)
                return;
            int i = 0;
            foreach (var t in tracks.EnumerateArray())
            {
                // The index advances before any element is skipped, so it stays the position in
                // the file. The second child of a first track named Cam reads
                // "tracks[0](Cam).children[1]".
                string here = $"{place}[{i++}]";
                if (t.ValueKind != JsonValueKind.Object)
                    continue;
                if (t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    here += $"({n.GetString()})";
                // A missing type, or one that is not a string, is not listed here; such a track
                // goes on to the parser.
                if (t.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && TrackTypes.Find(type.GetString()!) is null)
                    found.Add((here, type.GetString()!));
                // Children are visited even when the parent's type is unknown, so one run finds
                // the nested ones too.
                if (t.TryGetProperty("children", out var children))
                    Walk(children, here + ".children", found);
            }
        }
    }

    /// <summary>
    /// Reads the public fields by reflection, so a new content type appears in the table without a
    /// change here; properties are not shown. A field Volume of 0.5 beside a false Loop gives
    /// "Volume=0.5", and "-" means nothing was left to show.
    /// </summary>
    static string Describe(ClipContent content)
    {
        var fields = content.GetType().GetFields()
            .Select(f => (f.Name, Value: f.GetValue(content)))
            .Where(f => f.Value is not null && !IsDefault(f.Value))
            .Select(f => $"{f.Name}={Format(f.Value!)}");
        string text = string.Join(" ", fields);
        return text.Length > 0 ? text : "-";
    }

    /// <summary>
    /// Default here means an empty string, an empty collection or a zeroed value type, not the
    /// value the class gives the field initially. A nullable holding 0 is boxed as a plain 0 and so
    /// is hidden too.
    /// </summary>
    static bool IsDefault(object value) => value switch
    {
        string s => s.Length == 0,
        System.Collections.ICollection c => c.Count == 0,
        _ => value.GetType().IsValueType && value.Equals(Activator.CreateInstance(value.GetType())),
    };

    /// <summary>
    /// The order of cases matters: a string is also a sequence of characters and would be printed
    /// as a bracketed list if the second case came first.
    /// </summary>
    static string Format(object value) => value switch
    {
        string s => s,
        System.Collections.IEnumerable items => "[" + string.Join(", ", items.Cast<object>()) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine. Rounding to hundredths means
    /// a very short overlap can print equal bounds: 1.000 to 1.004 reads "1.00 to 1.00".
    /// </summary>
    static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The first row is the header and sets the column count, so rows must not be empty and each
    /// row needs exactly as many cells, or the indexing throws. Each column is as wide as its
    /// longest cell, and TrimEnd removes the padding that empty last cells leave.
    /// </summary>
    static void WriteTable(TextWriter output, List<string[]> rows)
    {
        int columns = rows[0].Length;
        var widths = Enumerable.Range(0, columns).Select(c => rows.Max(r => r[c].Length)).ToArray();
        foreach (var row in rows)
            output.WriteLine(string.Join("  ", row.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());
    }
}
