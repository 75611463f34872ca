using System.Numerics;
using System.Text.Json;

namespace Platform.UI;

/// <summary>What kind of thing a package item is.</summary>
public enum UIItemKind
{
    /// <summary>An image file the package's elements show.</summary>
    Image,
    /// <summary>A sound item.</summary>
    Sound,
    /// <summary>A font file.</summary>
    Font,
    /// <summary>A component: a tree of elements that the package describes.</summary>
    Component,
}

/// <summary>One item of a package description: an image, sound or font file beside the description, or a component.</summary>
public sealed class UIItemSpec
{
    /// <summary>The item's name in the package.</summary>
    public required string Name { get; init; }

    /// <summary>What it is.</summary>
    public required UIItemKind Kind { get; init; }

    /// <summary>The file beside the description (images, sounds, fonts).</summary>
    public string? File { get; init; }

    /// <summary>Nine-slice borders of an image in pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; init; }

    /// <summary>The root element of a component.</summary>
    public UIElementSpec? Root { get; init; }
}

/// <summary>
/// A package description, the JSON file "&lt;base address&gt;.package.json": the package's name, its dependency list (each
/// entry a map whose "name" names a package that must be present first) and its items. Problems found while reading
/// are collected in <see cref="Errors"/>; only a file that is not a JSON object at all is rejected whole.
/// </summary>
public sealed class UIPackageDescription
{
    /// <summary>What is appended to a package's base address to find its description.</summary>
    public const string Suffix = ".package.json";

    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The name the description gives itself (may be empty).</summary>
    public string Name { get; private init; } = "";

    /// <summary>The dependency list, in order.</summary>
    public List<Dictionary<string, string>> Dependencies { get; } = new();

    /// <summary>The items by name, in the order written.</summary>
    public List<UIItemSpec> Items { get; } = new();

    /// <summary>Problems found, each naming the item and element it is about.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>The item of a name, or null.</summary>
    public UIItemSpec? Find(string name)
    {
        foreach (var item in Items)
            if (item.Name == name)
                return item;
        return null;
    }

    /// <summary>Reads a description; throws <see cref="InvalidDataException"/> when it is not a JSON object.</summary>
    public static UIPackageDescription Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"malformed description: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"malformed description: expected a JSON object, got {root.ValueKind}");
            var errors = new List<string>();
            var description = new UIPackageDescription
            {
                Name = root.TryGetProperty("name", out var n) ? UIElementSpec.Text(n, "'name'", errors) : "",
            };
            description.Errors.AddRange(errors);
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "name":
                        break;
                    case "dependencies":
                        description.ReadDependencies(property.Value);
                        break;
                    case "items":
                        description.ReadItems(property.Value);
                        break;
                    default:
                        description.Errors.Add($"unknown key '{property.Name}' (known: name, dependencies, items)");
                        break;
                }
            }
            return description;
        }
    }

    /// <summary>
    /// Chains of components that include each other within this package ("A -> B -> A"), each found once. Building
    /// such a component stops at the repeat; this reports them before anyone builds one.
    /// </summary>
    public List<string> FindIncludeCycles()
    {
        var cycles = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in Items)
            if (item.Kind == UIItemKind.Component)
                Walk(item.Name, new List<string>());
        return cycles;

        void Walk(string name, List<string> path)
        {
            int at = path.IndexOf(name);
            if (at >= 0)
            {
                string cycle = string.Join(" -> ", path.Skip(at).Append(name));
                if (!cycles.Contains(cycle) && !cycles.Any(c => SameCycle(c, path.Skip(at).ToList())))
                    cycles.Add(cycle);
                return;
            }
            if (done.Contains(name) || Find(name) is not { Kind: UIItemKind.Component, Root: { } root })
                return;
            path.Add(name);
            foreach (var included in Includes(root))
                Walk(included, path);
            path.RemoveAt(path.Count - 1);
            done.Add(name);
        }
    }

    static bool SameCycle(string written, List<string> members)
    {
        var parts = written.Split(" -> ");
        return parts.Length - 1 == members.Count && members.All(parts.Contains);
    }

    /// <summary>The names of this package's components that an element tree includes (by "item", without "ui://").</summary>
    static IEnumerable<string> Includes(UIElementSpec spec)
    {
        if (spec.Strings.TryGetValue("item", out var item) && !item.StartsWith(UILoader.Scheme, StringComparison.Ordinal))
            yield return item;
        foreach (var child in spec.Children)
            foreach (var name in Includes(child))
                yield return name;
    }

    void ReadDependencies(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Errors.Add("'dependencies': expected an array of { \"name\": ... } maps");
            return;
        }
        int index = 0;
        foreach (var entry in value.EnumerateArray())
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            if (entry.ValueKind == JsonValueKind.Object)
                foreach (var p in entry.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String)
                        map[p.Name] = p.Value.GetString()!;
            if (!map.TryGetValue("name", out var name) || name.Length == 0)
                Errors.Add($"dependencies[{index}]: expected a map with a string \"name\"");
            else
                Dependencies.Add(map);
            index++;
        }
    }

    void ReadItems(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Errors.Add("'items': expected an array of items");
            return;
        }
        int index = 0;
        foreach (var entry in value.EnumerateArray())
        {
            if (ReadItem(entry, index) is { } item)
            {
                if (Find(item.Name) is not null)
                    Errors.Add($"item '{item.Name}': a second item of that name (items[{index}]) is skipped");
                else
                    Items.Add(item);
            }
            index++;
        }
    }

    UIItemSpec? ReadItem(JsonElement entry, int index)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
            || n.GetString()!.Length == 0)
        {
            Errors.Add($"items[{index}]: expected an object with a string \"name\"");
            return null;
        }
        string name = n.GetString()!;
        string type = entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        switch (type)
        {
            case "component":
                var errors = new List<string>();
                var root = UIElementSpec.Parse(entry, null, errors, "component");
                foreach (var e in errors)
                    Errors.Add($"item '{name}': {e}");
                return root is null ? null : new UIItemSpec { Name = name, Kind = UIItemKind.Component, Root = root };
            case "image" or "sound" or "font":
                string? file = null;
                var border = Vector4.Zero;
                foreach (var p in entry.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "name" or "type":
                            break;
                        case "file":
                            file = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                            break;
                        case "border" when type == "image":
                            var list = new List<string>();
                            if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 4)
                                border = new Vector4(UIElementSpec.Number(p.Value[0], "", list), UIElementSpec.Number(p.Value[1], "", list),
                                    UIElementSpec.Number(p.Value[2], "", list), UIElementSpec.Number(p.Value[3], "", list));
                            if (list.Count > 0 || p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 4
                                || border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
                                Errors.Add($"item '{name}': 'border' must be [left, top, right, bottom], four numbers of 0 or more");
                            break;
                        default:
                            Errors.Add($"item '{name}': unknown key '{p.Name}' for a {type}");
                            break;
                    }
                }
                if (string.IsNullOrEmpty(file) || file.Contains("..", StringComparison.Ordinal) || file.StartsWith('/'))
                {
                    Errors.Add($"item '{name}': a {type} needs a \"file\" beside the description (no '..', not absolute)");
                    return null;
                }
                var kind = type switch { "image" => UIItemKind.Image, "sound" => UIItemKind.Sound, _ => UIItemKind.Font };
                return new UIItemSpec { Name = name, Kind = kind, File = file, Border = border };
            default:
                Errors.Add($"item '{name}': unknown item type '{type}' (known: image, sound, font, component)");
                return null;
        }
    }
}
