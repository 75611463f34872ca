/*
 * Run parses the arguments, hands them to Build and turns expected failures into exit codes. Build
 * resolves the processors, reads the loose catalog and groups the files; for each group it then
 * writes a bundle or reuses the entry that the last run recorded in BuildState. After that it
 * removes leftover bundle files, compares the new catalog with the one on disk and saves the state
 * last. The output folder thus carries the memory from one run to the next, and the order of these
 * steps matters.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Content.ResourceProviders;
using Platform.Content;

namespace ContentTool.Build;

/// <summary>
/// "build SRC OUT": turns a loose content folder into built content: one bundle per folder (the first three
/// levels of its path), each stored through the processor chosen for it, and a catalog with a version, the
/// labels and addresses of the loose catalog and each bundle's SHA-256 and size, signed when a private key is
/// given. Bundles whose sources did not change are kept as they are, and an unchanged build writes nothing.
/// </summary>
public static class BuildCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "build";

    /// <summary>How many folder levels name a bundle.</summary>
    public const int BundleDepth = 3;

    /// <summary>The command line of the command.</summary>
    public const string Usage = "ContentTool build SRC OUT [--settings FILE] [--sign KEY.pem] [--default PROCESSOR] [--processor FOLDER=PROCESSOR]...";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, IDictionary environment)
    {
        BuildOptions options;
        try
        {
            // Parsed in a try of its own, so that the usage text follows only a bad command line;
            // a ToolException from Build returns 1 without it.
            options = BuildOptions.Parse(args);
        }
        catch (ToolException e)
        {
            errors.WriteLine($"ContentTool {Name}: {e.Message}");
            errors.WriteLine($"usage: {Usage}");
            return Program.UsageExitCode;
        }
        try
        {
            var result = Build(options, environment, errors, progress: !Console.IsErrorRedirected);
            result.WriteTable(output);
            return 0;
        }
        catch (Exception e) when (e is ToolException or IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            // Exceptions of other types pass through to the caller.
            errors.WriteLine($"ContentTool {Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Builds as <paramref name="options"/> say; <paramref name="progress"/> draws a progress bar on <paramref name="errors"/>.</summary>
    public static BuildResult Build(BuildOptions options, IDictionary environment, TextWriter errors, bool progress)
    {
        var source = Path.GetFullPath(options.Source);
        var outDir = Path.GetFullPath(options.Output);
        if (!Directory.Exists(source))
            throw new ToolException($"source folder '{options.Source}' does not exist");
        // Group walks the source recursively and would pack earlier output as content. The added
        // separator keeps a sibling such as "/data/src-out" from passing for a child of
        // "/data/src".
        if (outDir == source || outDir.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ToolException("the output folder must not lie inside the source folder");
        // A problem with the secrets does not stop the build here; it is reported only if a
        // requested processor then fails to resolve.
        var registry = Registry(options.SettingsFile, environment, out string? secretsProblem);
        string? Processor(string name)
        {
            try
            {
                return ProcessorNames.Resolve(name, registry);
            }
            catch (ToolException) when (secretsProblem is not null && ProcessorNames.Short.ContainsKey(name))
            {
                // For a known short name the missing secrets are the real cause, so they replace
                // the resolver's message; an unknown name keeps its own error.
                throw new ToolException($"processor '{name}' needs the content secrets: {secretsProblem}");
            }
        }
        string? defaultProcessor = options.DefaultProcessor is null ? null : Processor(options.DefaultProcessor);
        // Longest folder first, so the most specific rule wins: with rules for "a" and "a/b", the
        // key "a/b/c" takes the one for "a/b". Keys have at most BundleDepth levels, so a deeper
        // rule folder matches nothing.
        var rules = options.Rules.Select(r => (Folder: r.Folder.Trim('/'), Type: Processor(r.Processor))).OrderByDescending(r => r.Folder.Length).ToList();

        var (labels, addresses) = ReadLooseCatalog(source);
        var groups = Group(source);
        // The first write to the output folder; bad processor names and a broken loose catalog
        // have already thrown by now.
        Directory.CreateDirectory(Path.Combine(outDir, BuiltCatalog.BundleFolder));
        var state = BuildState.Load(outDir);
        // Starts empty, so bundles whose folders are gone drop out of the state; its names also
        // decide which files survive the cleanup below.
        var next = new BuildState();
        var result = new BuildResult();
        var bar = progress ? new ProgressBar(errors, groups.Count) : null;
        var bundles = new List<BuiltBundle>();
        foreach (var (key, files) in groups)
        {
            string name = key.Replace('/', '_').ToLowerInvariant() + ".bundle";
            bar?.Step(name);
            // A null type means no processor, and FirstOrDefault also gives null when no rule
            // matches. The second lookup tells the two apart, so a rule that asks for no processor
            // is not overridden by the default.
            string? type = rules.FirstOrDefault(r => key == r.Folder || key.StartsWith(r.Folder + "/", StringComparison.Ordinal)).Type
                ?? (rules.Any(r => key == r.Folder || key.StartsWith(r.Folder + "/", StringComparison.Ordinal)) ? null : defaultProcessor);
            // Path, length and write time stand for a file's content, which is not read here. The
            // order of the list counts, since it is compared as a sequence.
            var sources = files.Select(f => { var i = Target(Path.Combine(source, f)); return $"{f}|{i.Length}|{i.LastWriteTimeUtc.Ticks}"; }).ToList();
            var bundlePath = Path.Combine(outDir, BuiltCatalog.BundleFolder, name);
            BundleState made;
            // Reuse needs the same processor, the same sources and a bundle file of the recorded
            // size; its hash is not computed again.
            bool rebuilt = !(state.Bundles.TryGetValue(name, out var old) && old.Processor == type && old.Sources.SequenceEqual(sources)
                && File.Exists(bundlePath) && new FileInfo(bundlePath).Length == old.Size);
            if (rebuilt)
            {
                made = WriteBundle(source, files, bundlePath, name, type is null ? null : registry.Find(type));
                made.Processor = type;
                made.Sources = sources;
            }
            else
            {
                // Not null: rebuilt is false only when TryGetValue found the entry.
                made = old!;
            }
            next.Bundles[name] = made;
            bundles.Add(new BuiltBundle { Name = name, Processor = type, Sha256 = made.Sha256, Size = made.Size, Assets = files.ToArray() });
            result.Rows.Add(new BuildRow(name, type is null ? "none" : ProcessorNames.Short.FirstOrDefault(p => p.Value == type).Key ?? type,
                files.Count, files.Sum(f => Target(Path.Combine(source, f)).Length), made.Size, rebuilt));
        }
        bar?.Done();
        // Also clears a ".tmp" file left by an interrupted WriteBundle.
        foreach (var stale in Directory.EnumerateFiles(Path.Combine(outDir, BuiltCatalog.BundleFolder)))
            if (!next.Bundles.ContainsKey(Path.GetFileName(stale)))
                File.Delete(stale);

        // Sorted by name, because key order can differ once "/" has become "_" and letters are
        // lowered.
        var catalog = new BuiltCatalog { Labels = labels, Addresses = addresses, Bundles = bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToList() };
        var catalogPath = Path.Combine(outDir, BuiltCatalog.FileName);
        BuiltCatalog? previous = null;
        if (File.Exists(catalogPath))
        {
            try
            {
                previous = BuiltCatalog.Parse(File.ReadAllBytes(catalogPath));
            }
            catch (InvalidDataException)
            {
                // An unreadable catalog counts as none, so the version starts again at 1.
                previous = null;
            }
        }
        // Takes the old version first, so that the comparisons below see only differences in
        // content. From version 7, an unchanged build stays at 7 and a changed bundle hash gives
        // 8.
        catalog.Version = previous?.Version ?? 0;
        var sigPath = Path.Combine(outDir, BuiltCatalog.SignatureFileName);
        bool signatureWanted = options.SigningKey is not null;
        // Adding or dropping the signature also rewrites the files, but the version then stays the
        // same.
        if (previous is null || !catalog.ToJson().AsSpan().SequenceEqual(previous.ToJson()) || signatureWanted != File.Exists(sigPath))
        {
            if (previous is null || !catalog.ToJson().AsSpan().SequenceEqual(previous.ToJson()))
                catalog.Version++;
            // Serialized after the version is final; the file, the hash text and the signature
            // must all cover these same bytes.
            var json = catalog.ToJson();
            File.WriteAllBytes(catalogPath, json);
            File.WriteAllText(Path.Combine(outDir, BuiltCatalog.HashFileName), BuiltCatalog.HashFileText(catalog.Version, json));
            if (options.SigningKey is { } keyFile)
                File.WriteAllBytes(sigPath, CatalogVerifier.Sign(json, File.ReadAllText(keyFile)));
            else if (File.Exists(sigPath))
                File.Delete(sigPath);
            result.CatalogWritten = true;
        }
        result.Version = catalog.Version;
        // Saved after the bundles and the catalog, so a run that stops earlier leaves the old
        // state, and changed sources still look changed next time. A removed bundle changes the
        // catalog, which covers that case.
        if (result.Rows.Any(r => r.Rebuilt) || result.CatalogWritten || !File.Exists(Path.Combine(outDir, BuildState.FileName)))
            next.Save(outDir);
        return result;
    }

    /// <summary>The file a path leads to, through symbolic links: the bytes the bundle gets are the target's.</summary>
    static FileInfo Target(string path)
    {
        // A link's own size and time need not change when its target is edited, so the fingerprint
        // in Build would miss the edit.
        var info = new FileInfo(path);
        return info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target ? target : info;
    }

    /// <summary>
    /// GZip is registered without any settings. A failure to load the secrets comes back as text in
    /// problem, so builds that need no secrets still run.
    /// </summary>
    static StreamProcessorRegistry Registry(string? settingsFile, IDictionary environment, out string? problem)
    {
        var registry = new StreamProcessorRegistry();
        registry.Register(new GZipDataStreamProc());
        problem = null;
        try
        {
            BundleSecrets.FromSettings(ToolSettings.Load(settingsFile, environment)).RegisterProcessors(registry);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or InvalidOperationException)
        {
            problem = e.Message;
        }
        return registry;
    }

    /// <summary>The content files by bundle key, both in ordinal order; files at the top of the folder are not content.</summary>
    static SortedDictionary<string, List<string>> Group(string source)
    {
        var groups = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var full in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes on every platform, as the keys, rules and paths inside bundles
            // expect.
            var path = Path.GetRelativePath(source, full).Replace(Path.DirectorySeparatorChar, '/');
            var parts = path.Split('/');
            // The author's script tests ("*_test.lua", run by game --test) are not shipped to players.
            if (parts.Length < 2 || parts.Any(p => p.StartsWith('.')) || path.EndsWith("_test.lua", StringComparison.Ordinal))
                continue;
            // The file name never counts as a level: "a/b/c/d/e.png" goes to "a/b/c", and
            // "a/x.png" to "a".
            var key = string.Join('/', parts.Take(Math.Min(BundleDepth, parts.Length - 1)));
            if (!groups.TryGetValue(key, out var list))
                groups[key] = list = new List<string>();
            list.Add(path);
        }
        return groups;
    }

    static BundleState WriteBundle(string source, List<string> files, string bundlePath, string name, IBundleStreamProcessor? processor)
    {
        // Written under a temporary name and moved at the end, so a failure halfway leaves the
        // previous bundle in place.
        var temp = bundlePath + ".tmp";
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
        using (var writer = new BundleWriter(output, processor, name))
        {
            foreach (var file in files)
                writer.Add(file, File.ReadAllBytes(Path.Combine(source, file)));
            writer.Finish();
        }
        string sha;
        // Hashes the finished file, after the processor has done its work and both streams are
        // closed. Build fills in Processor and Sources.
        using (var read = File.OpenRead(temp))
            sha = Convert.ToHexStringLower(SHA256.HashData(read));
        long size = new FileInfo(temp).Length;
        File.Move(temp, bundlePath, overwrite: true);
        return new BundleState { Sha256 = sha, Size = size };
    }

    /// <summary>
    /// The loose catalog is optional: without the file both maps are empty. A repeated name keeps
    /// its last value, and a null string becomes "".
    /// </summary>
    static (Dictionary<string, string[]>, Dictionary<string, string>) ReadLooseCatalog(string source)
    {
        var labels = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(source, "catalog.json");
        if (!File.Exists(path))
            return (labels, addresses);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("labels", out var l))
                foreach (var p in l.EnumerateObject())
                    labels[p.Name] = p.Value.EnumerateArray().Select(v => v.GetString() ?? "").ToArray();
            if (doc.RootElement.TryGetProperty("addresses", out var a))
                foreach (var p in a.EnumerateObject())
                    addresses[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException is what JsonElement throws when a value has the wrong
            // kind, such as a list where an object is expected.
            throw new ToolException($"'{path}' is not a content catalog: {e.Message}");
        }
        return (labels, addresses);
    }
}
