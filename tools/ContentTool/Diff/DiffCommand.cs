/*
 * Reports what changed between two built catalogs. Run checks the arguments, loads both sides
 * through Read, passes them to Compare and prints the lines it returns. Compare does no input or
 * output of its own, so it can be called on catalogs already in memory. Each of its three passes
 * walks the union of old and new names in ordinal order, which keeps the report's order
 * independent of the order inside the catalogs.
 */
using Platform.Content;

namespace ContentTool.Diff;

/// <summary>"diff OLD NEW": what changed between two built catalogs (files, or folders that hold one).</summary>
public static class DiffCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "diff";

    /// <summary>The command line of the command.</summary>
    public const string Usage = "ContentTool diff OLD NEW";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 2)
        {
            errors.WriteLine($"ContentTool {Name}: expected two catalogs (files or built content folders)");
            errors.WriteLine($"usage: {Usage}");
            return Program.UsageExitCode;
        }
        BuiltCatalog before, after;
        try
        {
            // Both catalogs are read before the first line is printed, so a failed read leaves the
            // output empty.
            before = Read(args[0]);
            after = Read(args[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"ContentTool {Name}: {e.Message}");
            return 1;
        }
        foreach (var line in Compare(before, after))
            output.WriteLine(line);
        // The exit code tells only that the comparison ran: it is 0 whether or not the catalogs
        // differ.
        return 0;
    }

    /// <summary>The differences, one line each: the version, then bundles, assets and labels added (+), removed (-) or changed (~).</summary>
    public static IReadOnlyList<string> Compare(BuiltCatalog before, BuiltCatalog after)
    {
        var lines = new List<string> { $"version {before.Version} -> {after.Version}" };
        // Bundle names must be unique within a catalog, as ToDictionary throws on a repeated key.
        var oldBundles = before.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var newBundles = after.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var name in oldBundles.Keys.Union(newBundles.Keys).Order(StringComparer.Ordinal))
        {
            oldBundles.TryGetValue(name, out var o);
            newBundles.TryGetValue(name, out var n);
            // The name comes from the union, so at least one side is present; with the old one
            // null, the new one cannot be.
            if (o is null)
                lines.Add($"+ bundle {name} ({n!.Size} bytes, {n.Assets.Length} assets)");
            else if (n is null)
                lines.Add($"- bundle {name}");
            else if (o.Sha256 != n.Sha256 || o.Processor != n.Processor)
                lines.Add($"~ bundle {name}: {o.Size} -> {n.Size} bytes{(o.Processor != n.Processor ? $", processor {o.Processor ?? "none"} -> {n.Processor ?? "none"}" : "")}");
        }
        // Assets are compared only by the bundle that holds them. An asset whose content changed
        // in place gets no line here and shows through its bundle's hash.
        var oldAssets = AssetBundles(before);
        var newAssets = AssetBundles(after);
        foreach (var asset in oldAssets.Keys.Union(newAssets.Keys).Order(StringComparer.Ordinal))
        {
            bool had = oldAssets.TryGetValue(asset, out var o);
            bool has = newAssets.TryGetValue(asset, out var n);
            if (!had)
                lines.Add($"+ asset {asset} in {n}");
            else if (!has)
                lines.Add($"- asset {asset}");
            else if (o != n)
                lines.Add($"~ asset {asset} moved from {o} to {n}");
        }
        // A label counts as changed when its sequence differs, so the same entries in another
        // order also give a line.
        foreach (var label in before.Labels.Keys.Union(after.Labels.Keys).Order(StringComparer.Ordinal))
        {
            bool had = before.Labels.TryGetValue(label, out var o);
            bool has = after.Labels.TryGetValue(label, out var n);
            if (!had)
                lines.Add($"+ label {label}");
            else if (!has)
                lines.Add($"- label {label}");
            else if (!o!.SequenceEqual(n!))
                lines.Add($"~ label {label}");
        }
        return lines;
    }

    static Dictionary<string, string> AssetBundles(BuiltCatalog catalog)
    {
        // An asset listed by several bundles is mapped to the last of them.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in catalog.Bundles)
            foreach (var asset in bundle.Assets)
                map[asset] = bundle.Name;
        return map;
    }

    /// <summary>
    /// A folder stands for the catalog file directly inside it; another path is read as the catalog
    /// itself.
    /// </summary>
    static BuiltCatalog Read(string path) =>
        BuiltCatalog.Parse(File.ReadAllBytes(Directory.Exists(path) ? Path.Combine(path, BuiltCatalog.FileName) : path));
}
