/*
 * Checks UI packages on disk and reports what is wrong with them as lines of text. Run finds the
 * descriptions and hands each to Check, which gathers problems in one list; a description that
 * does not parse ends its own check early, not the run. Check goes from the description to its
 * files, then its dependencies, then its element trees, and the last step needs the dependency
 * table built before it. OverlappingButtons and References walk those trees recursively. Nothing
 * is kept between packages, so a dependency is parsed again for each package that lists it.
 */
using Engine.Audio;
using Engine.Rendering;
using Platform.UI;

namespace ContentTool.CheckUI;

/// <summary>
/// "check-ui DIR": checks the UI packages under DIR (a package folder, or a folder of package folders): each
/// description reads, its files are there and decode, the images its elements name exist (in itself or in a package
/// of its dependency list), its dependencies are there beside it, no components include each other, and no two buttons
/// of one component overlap (one would cover part of the other, and a click there takes the one drawn on top). Every problem
/// is printed as "file: item 'name': what"; the exit code is 1 when there is any.
/// </summary>
public static class CheckUICommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "check-ui";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 1 || args[0].Length == 0)
        {
            errors.WriteLine($"ContentTool {Name}: expected one argument, a UI package folder or a folder of them");
            errors.WriteLine(Program.Usage);
            return Program.UsageExitCode;
        }
        if (!Directory.Exists(args[0]))
        {
            errors.WriteLine($"ContentTool {Name}: no folder '{args[0]}'");
            return Program.UsageExitCode;
        }
        // GetFiles promises no order, so the ordinal sort keeps the report the same from run to
        // run. A folder without descriptions gives zero problems and exit code 0.
        var descriptions = Directory.GetFiles(args[0], "*" + UIPackageDescription.Suffix, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        int problems = 0;
        foreach (var file in descriptions)
        {
            var found = Check(file);
            foreach (var problem in found)
                output.WriteLine(problem);
            problems += found.Count;
        }
        output.WriteLine($"{descriptions.Count} UI packages checked, {problems} problems");
        return problems == 0 ? 0 : 1;
    }

    /// <summary>The problems of one package description, each as "file: item 'name': what".</summary>
    public static List<string> Check(string descriptionFile)
    {
        var problems = new List<string>();
        // The path is made full first because the folder's own name and its parent are both needed
        // below, and a relative path may hold neither.
        string folder = Path.GetDirectoryName(Path.GetFullPath(descriptionFile))!;
        // Cuts the suffix off by length without testing for it, so callers must pass a file whose
        // name ends in it.
        string packageName = Path.GetFileName(descriptionFile)[..^UIPackageDescription.Suffix.Length];
        UIPackageDescription description;
        try
        {
            description = UIPackageDescription.Parse(File.ReadAllText(descriptionFile));
        }
        catch (InvalidDataException e)
        {
            problems.Add($"{descriptionFile}: {e.Message}");
            return problems;
        }
        // These are errors the parser collected instead of throwing, so the checks go on with what
        // it could read.
        foreach (var error in description.Errors)
            problems.Add($"{descriptionFile}: {error}");
        foreach (var cycle in description.FindIncludeCycles())
            problems.Add($"{descriptionFile}: components include each other: {cycle}");
        // Dependencies are looked up as name/name plus the suffix, so a package in a folder of
        // another name would not be found by the packages that list it. The comparison is
        // case-sensitive.
        if (Path.GetFileName(folder) != packageName)
            problems.Add($"{descriptionFile}: the package '{packageName}' must sit in a folder of its own name, not '{Path.GetFileName(folder)}'");
        if (description.Name.Length > 0 && description.Name != packageName)
            problems.Add($"{descriptionFile}: the description names itself '{description.Name}', but its file names '{packageName}'");

        // Components are checked through their element tree further down; the other kinds are
        // checked through their file, so File must be set for them.
        foreach (var item in description.Items.Where(i => i.Kind != UIItemKind.Component))
        {
            string path = Path.Combine(folder, item.File!);
            if (!File.Exists(path))
            {
                problems.Add($"{descriptionFile}: item '{item.Name}': no file '{item.File}'");
                continue;
            }
            if (Decode(item, path) is { } why)
                problems.Add($"{descriptionFile}: item '{item.Name}': '{item.File}' {why}");
        }

        var dependencies = description.Dependencies.Select(d => d["name"]).ToList();
        var others = new Dictionary<string, UIPackageDescription?>(StringComparer.Ordinal);
        foreach (var dependency in dependencies)
        {
            string other = Path.Combine(Path.GetDirectoryName(folder)!, dependency, dependency + UIPackageDescription.Suffix);
            // The table tells three cases apart: a missing key is a package that is not listed, a
            // null value is one that is listed but absent or unreadable, and a description is one
            // whose items can be looked up. References into a null entry are passed over, so one
            // absent package does not add a problem for each use of it.
            others[dependency] = File.Exists(other) ? TryParse(other) : null;
            if (!File.Exists(other))
                problems.Add($"{descriptionFile}: dependency '{dependency}': no package beside it ('{dependency}/{dependency}{UIPackageDescription.Suffix}')");
        }

        foreach (var item in description.Items.Where(i => i.Kind == UIItemKind.Component))
            foreach (var (first, second) in OverlappingButtons(item.Root!))
                problems.Add($"{descriptionFile}: item '{item.Name}': buttons '{first.Path}' and '{second.Path}' overlap");

        foreach (var item in description.Items.Where(i => i.Kind == UIItemKind.Component))
            foreach (var (element, key, reference) in References(item.Root!))
            {
                // An element with an empty path is shown under the item's name, so the message
                // still points somewhere.
                string where = $"{descriptionFile}: item '{item.Name}': element '{(element.Path.Length == 0 ? item.Name : element.Path)}'";
                // A reference that parses carries its own package name and is looked up there; one
                // that does not is a plain name, looked up among this package's items and held to
                // the kind its key calls for.
                if (UILoader.TryParse(reference, out var package, out var name))
                {
                    if (package == packageName)
                    {
                        if (description.Find(name) is null)
                            problems.Add($"{where}: '{key}' names '{reference}', which is not an item of this package");
                    }
                    else if (!others.TryGetValue(package, out var other))
                    {
                        problems.Add($"{where}: '{key}' names '{reference}', but '{package}' is not in the dependency list");
                    }
                    else if (other is not null && other.Find(name) is null)
                    {
                        problems.Add($"{where}: '{key}' names '{reference}', which package '{package}' does not have");
                    }
                }
                else if (key != "item" && description.Find(reference) is not { Kind: UIItemKind.Image })
                {
                    problems.Add($"{where}: '{key}' names the image '{reference}', which this package does not have");
                }
                else if (key == "item" && description.Find(reference) is not { Kind: UIItemKind.Component })
                {
                    problems.Add($"{where}: 'item' names the component '{reference}', which this package does not have");
                }
            }
        return problems;
    }

    /// <summary>
    /// Null stands for a description that does not parse; other failures, such as an unreadable
    /// file, pass through to the caller.
    /// </summary>
    static UIPackageDescription? TryParse(string file)
    {
        try
        {
            return UIPackageDescription.Parse(File.ReadAllText(file));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns null for a good file, otherwise the end of a sentence that Check begins with the
    /// file's name.
    /// </summary>
    static string? Decode(UIItemSpec item, string path)
    {
        // Reading stays outside the try, so only a failure to decode becomes a problem line.
        var bytes = File.ReadAllBytes(path);
        try
        {
            switch (item.Kind)
            {
                case UIItemKind.Image:
                    var texture = Texture2D.DecodePng(bytes, path);
                    var b = item.Border;
                    // X and Z are added across the width, Y and W down the height. For an image 16
                    // pixels wide, 8 and 8 fit exactly, while 9 and 8 make 17 and are reported.
                    if (b.X + b.Z > texture.Width || b.Y + b.W > texture.Height)
                        return $"is {texture.Width} x {texture.Height} pixels, too small for its border [{b.X}, {b.Y}, {b.Z}, {b.W}]";
                    return null;
                case UIItemKind.Sound:
                    // The decoded clip is dropped; the call matters for the exception it throws on
                    // bad data.
                    SoundClip.Decode(bytes, path);
                    return null;
                // The length test comes first because taking four bytes of a shorter file would
                // throw, and the catch below would then report it in other words.
                default:
                    // A font file starts with the tag of a TrueType, OpenType or collection file.
                    return bytes.Length >= 4 && (bytes.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 }) || "OTTO"u8.SequenceEqual(bytes.AsSpan(0, 4))
                        || "ttcf"u8.SequenceEqual(bytes.AsSpan(0, 4)) || "true"u8.SequenceEqual(bytes.AsSpan(0, 4)))
                        ? null : "is not a TrueType or OpenType font";
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or Engine.Audio.AudioFormatException)
        {
            return $"does not decode: {e.Message}";
        }
    }

    /// <summary>Pairs of buttons placed and sized in one component whose boxes share some area (touching edges do not).</summary>
    static IEnumerable<(UIElementSpec First, UIElementSpec Second)> OverlappingButtons(UIElementSpec spec)
    {
        // Position and Size must both be set, as their values are read below without a further
        // test. A button whose Visible is unset counts as shown.
        var buttons = spec.Children.Where(c => c.Type == "button" && c.Position is not null && c.Size is not null && c.Visible != false).ToList();
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i], buttons[j]);
                var (aFrom, aTo, bFrom, bTo) = (a.Position!.Value, a.Position!.Value + a.Size!.Value, b.Position!.Value, b.Position!.Value + b.Size!.Value);
                // Boxes overlap when their ranges cross on both axes. With X from 0 to 100 and
                // from 100 to 200, 100 < 100 is false, so touching buttons pass; starting the
                // second at 90 makes the X ranges cross.
                if (aFrom.X < bTo.X && bFrom.X < aTo.X && aFrom.Y < bTo.Y && bFrom.Y < aTo.Y)
                    yield return (a, b);
            }
        // Each level compares the children of one element with each other, then descends, so a
        // pair always shares its parent.
        foreach (var child in spec.Children)
            foreach (var pair in OverlappingButtons(child))
                yield return pair;
    }

    /// <summary>Every image and include reference of an element tree, with the element and the key naming it.</summary>
    static IEnumerable<(UIElementSpec Element, string Key, string Reference)> References(UIElementSpec spec)
    {
        foreach (var (key, reference) in spec.Images)
            yield return (spec, key, reference);
        if (spec.Strings.TryGetValue("item", out var item))
            yield return (spec, "item", item);
        // A loader's url counts only when it starts with the loader's scheme; other urls are not
        // checked.
        if (spec.Type == "loader" && spec.Strings.TryGetValue("url", out var url) && url.StartsWith(UILoader.Scheme, StringComparison.Ordinal))
            yield return (spec, "url", url);
        // Follows Children only; an include is yielded as a name and not opened. Parents come
        // before their children, which sets the order of the reported problems.
        foreach (var child in spec.Children)
            foreach (var r in References(child))
                yield return r;
    }
}
