/*
 * Turns the element specs of a package description into live UI trees and holds the loaded images,
 * sounds and fonts they draw on. CreateObject looks up a component's root spec and passes it to
 * Build, which makes one element, recurses into its children, and goes through Include when an
 * element pulls in another component, perhaps from another registered package. A list of
 * "package/component" keys travels with that recursion so that cycles are cut. Bad references are
 * logged with the element's place and left out, so the rest of the tree is still built. The
 * registry fills the item tables as files load, swaps them in place on a reload, and takes the
 * owners back on removal.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// A registered UI package: its images, sounds and fonts (read from files beside its description) and the
/// components it describes, which <see cref="CreateObject"/> builds. It counts its users; the registry removes it
/// when the count falls to zero through <see cref="UIPackageRegistry.ReleasePackage"/>.
/// </summary>
[ScriptVisible]
public sealed class UIPackage
{
    /// <summary>
    /// Not readonly, because a reload replaces it while the package object, with its reference
    /// count, stays the same.
    /// </summary>
    UIPackageDescription _description;
    readonly UIPackageRegistry _registry;
    readonly Dictionary<string, UIImageItem> _images = new(StringComparer.Ordinal);
    readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Handles that came with the loaded files. This class stores them and hands them over; the
    /// registry disposes them on removal or after a reload.
    /// </summary>
    readonly List<IDisposable> _owners = new();

    internal UIPackage(string name, string baseAddress, UIPackageDescription description, UIPackageRegistry registry)
    {
        Name = name;
        BaseAddress = baseAddress;
        _description = description;
        _registry = registry;
    }

    /// <summary>The name the package is registered under.</summary>
    public string Name { get; }

    /// <summary>The base address its description and files were read from.</summary>
    public string BaseAddress { get; }

    /// <summary>Users of the package: raised by <see cref="AddReference"/>, lowered by the registry's release.</summary>
    public int ReferenceCount { get; internal set; }

    /// <summary>True once removed from the registry.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>The dependency list: each entry a map whose "name" names a package that must be present first.</summary>
    [ScriptHidden]
    public IReadOnlyList<Dictionary<string, string>> Dependencies => _description.Dependencies;

    /// <summary>The names of the dependency list, in order.</summary>
    public string[] DependencyNames => _description.Dependencies.Select(d => d["name"]).ToArray();

    /// <summary>The names of the package's components.</summary>
    public string[] ComponentNames => _description.Items.Where(i => i.Kind == UIItemKind.Component).Select(i => i.Name).ToArray();

    /// <summary>Adds one user.</summary>
    public void AddReference() => ReferenceCount++;

    /// <summary>The image item of a name, or null.</summary>
    public UIImageItem? GetImage(string name) => _images.GetValueOrDefault(name);

    /// <summary>The sound item of a name, or null.</summary>
    public SoundClip? GetSound(string name) => _sounds.GetValueOrDefault(name);

    /// <summary>The font item of a name, or null.</summary>
    public Font? GetFont(string name) => _fonts.GetValueOrDefault(name);

    /// <summary>True when the package describes a component of that name.</summary>
    public bool HasComponent(string name) => _description.Find(name) is { Kind: UIItemKind.Component };

    /// <summary>Builds a new copy of a component; null (with an error in the log) when there is no such component.</summary>
    public UIComponent? CreateObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsRemoved)
        {
            Error($"component '{name}': the package was removed");
            return null;
        }
        // An item of another kind, such as an image of that name, is refused here as well as an
        // unknown name.
        if (_description.Find(name) is not { Kind: UIItemKind.Component, Root: { } root })
        {
            Error($"no component '{name}' (components: {string.Join(", ", ComponentNames)})");
            return null;
        }
        // The chain starts with the component itself, so a direct self-include is caught: while
        // building "Shop/Row", an include of "Row" gives the key "Shop/Row", which is already in
        // the list.
        var building = new List<string> { Name + "/" + name };
        return Build(root, name, building) as UIComponent;
    }

    /// <summary>The sounds' names.</summary>
    internal IEnumerable<KeyValuePair<string, SoundClip>> Sounds => _sounds;

    internal IEnumerable<KeyValuePair<string, Font>> Fonts => _fonts;

    /// <summary>
    /// Values suffice here because each image item carries its own name, while sounds and fonts are
    /// handed out as pairs with theirs.
    /// </summary>
    internal IEnumerable<UIImageItem> Images => _images.Values;

    internal UIPackageDescription Description => _description;

    internal void AddImage(UIImageItem image) => _images[image.Name] = image;

    internal void AddSound(string name, SoundClip clip) => _sounds[name] = clip;

    internal void AddFont(string name, Font font) => _fonts[name] = font;

    /// <summary>
    /// Called once a file's asset has been kept; the registry disposes the owner of a rejected file
    /// itself. A null owner means there is nothing to let go later.
    /// </summary>
    internal void AddOwner(IDisposable? owner)
    {
        if (owner is not null)
            _owners.Add(owner);
    }

    /// <summary>Takes the description, files and owners of a fresh read of this package; the caller lets the old owners go.</summary>
    internal void TakeContentOf(UIPackage fresh)
    {
        // The caller must have emptied this package's owners with TakeOwners first. Otherwise the
        // old handles would mix with the fresh ones in the list and be held until the next reload
        // or removal.
        _description = fresh._description;
        Replace(_images, fresh._images);
        Replace(_sounds, fresh._sounds);
        Replace(_fonts, fresh._fonts);
        // Taking the owners out of the fresh package leaves each handle with one holder, so it is
        // not disposed twice.
        _owners.AddRange(fresh.TakeOwners());

        static void Replace<T>(Dictionary<string, T> into, Dictionary<string, T> from)
        {
            // Clearing first drops items that the new description no longer has; copying alone
            // would leave them findable.
            into.Clear();
            foreach (var (k, v) in from)
                into[k] = v;
        }
    }

    internal List<IDisposable> TakeOwners()
    {
        // The copy is needed because the field's own list is emptied on the next line.
        var owners = _owners.ToList();
        _owners.Clear();
        return owners;
    }

    void Error(string message) => _registry.Log.Error($"UI package '{Name}': {message}");

    /// <summary>
    /// Builds one element and its subtree. The item name is passed down unchanged for log messages,
    /// and the same building list is shared by the whole recursion.
    /// </summary>
    UIElement? Build(UIElementSpec spec, string item, List<string> building)
    {
        // The root has an empty path and is shown by the item name alone; in item "Shop", path
        // "buy" is shown as "Shop/buy".
        string where = $"component '{item}': element '{(spec.Path.Length == 0 ? item : item + "/" + spec.Path)}'";
        // A type without a case of its own becomes a plain component, with no error logged here.
        UIElement element = spec.Type switch
        {
            "rect" => new UIRect(spec.Name) { Color = spec.Colors.GetValueOrDefault("color", Color.White) },
            "image" => new UIImage(spec.Name) { Image = Image(spec, "image", where) },
            "text" => Text(spec),
            "button" => Button(spec, where),
            "progress" => Progress(spec, where),
            "list" => new UIList(spec.Name) { Gap = spec.Numbers.GetValueOrDefault("gap", 4), Background = Image(spec, "background", where) },
            "loader" => new UILoader(spec.Name),
            "graph" => new UIGraph(spec.Name)
            {
                CameraDistance = spec.Numbers.GetValueOrDefault("distance", 6),
                FieldOfView = spec.Numbers.GetValueOrDefault("fov", 30),
            },
            _ => new UIComponent(spec.Name),
        };
        element.Package = this;
        if (spec.Size is { } size)
            element.SetSize(size.X, size.Y);
        // Flags, includes and children apply to components; for other elements, children in the
        // spec are passed over.
        if (element is UIComponent component)
        {
            // A missing flag leaves the element's own default, which a lookup with a fallback of
            // false would overwrite.
            if (spec.Flags.TryGetValue("clip", out bool clip))
                component.Clip = clip;
            if (spec.Flags.TryGetValue("opaque", out bool opaque))
                component.Opaque = opaque;
            if (spec.Strings.TryGetValue("item", out var included) && Include(included, where, building) is { } inner)
            {
                // Without a size of its own, the element takes the included component's size, read
                // before that component is disposed. The loop below ends because adding a child to
                // its new parent takes it out of the old one.
                if (spec.Size is null)
                    component.SetSize(inner.Width, inner.Height);
                // The included component's children become this element's, so paths read through it.
                while (inner.ChildCount > 0)
                    component.AddChild(inner.GetChildAt(0));
                // The flags are merged by "or": an included component that clips makes this
                // element clip even if its spec says false.
                component.Clip |= inner.Clip;
                component.Opaque |= inner.Opaque;
                inner.Dispose();
            }
            // The element's own children come after the included ones in child order.
            foreach (var child in spec.Children)
                if (Build(child, item, building) is { } built)
                    component.AddChild(built);
        }
        Apply(spec, element);
        // The address is set last, so whatever the assignment starts finds the loader with its
        // package, size and other properties in place.
        if (element is UILoader loader && spec.Strings.TryGetValue("url", out var url))
            loader.Url = url;
        return element;
    }

    /// <summary>
    /// Builds the component a reference names: a bare name is looked up in this package, a full
    /// address in the package it names. Null, with an error logged, leaves the including element
    /// without that content.
    /// </summary>
    UIComponent? Include(string reference, string where, List<string> building)
    {
        UIPackage owner = this;
        string name = reference;
        if (UILoader.TryParse(reference, out var packageName, out var itemName))
        {
            // The lookup covers registered packages and starts no load, so the other package must
            // be registered before this build.
            if (_registry.GetByName(packageName) is not { } other)
            {
                Error($"{where}: includes '{reference}', but package '{packageName}' is not registered");
                return null;
            }
            owner = other;
            name = itemName;
        }
        // The package name is part of the key, so "A/Row" may include "B/Row" without being taken
        // for a cycle.
        string key = owner.Name + "/" + name;
        // If A includes B and B includes A in package Shop, the list is Shop/A, Shop/B when Shop/A
        // comes up again. This also catches cycles across packages, which the description's own
        // check does not follow.
        if (building.Contains(key))
        {
            Error($"{where}: includes '{reference}', which is being built already ({string.Join(" -> ", building.Append(key))}): the cycle is cut here");
            return null;
        }
        if (owner._description.Find(name) is not { Kind: UIItemKind.Component, Root: { } root })
        {
            Error($"{where}: includes '{reference}', which is not a component of package '{owner.Name}'");
            return null;
        }
        // The key is present just while its component is being built, so one component may be
        // included twice side by side.
        building.Add(key);
        // Built by the owning package, so bare image and component names inside it resolve there
        // and not in the including package.
        var built = owner.Build(root, name, building) as UIComponent;
        building.RemoveAt(building.Count - 1);
        return built;
    }

    UIImageItem? Image(UIElementSpec spec, string key, string where)
    {
        // A key missing from the spec means no image was asked for, so nothing is logged.
        if (!spec.Images.TryGetValue(key, out var reference))
            return null;
        if (UILoader.TryParse(reference, out var packageName, out var itemName))
        {
            if (_registry.GetByName(packageName)?.GetImage(itemName) is { } found)
                return found;
            Error($"{where}: no image '{reference}' ({(_registry.GetByName(packageName) is null ? $"package '{packageName}' is not registered" : "no such image in it")})");
            return null;
        }
        if (GetImage(reference) is { } own)
            return own;
        // An image that is described but absent from the table had a file that failed to load, and
        // the message says so.
        Error($"{where}: no image '{reference}' in the package{(_description.Find(reference) is { Kind: UIItemKind.Image } ? " (its file did not load)" : "")}");
        return null;
    }

    UIText Text(UIElementSpec spec)
    {
        // A missing or unknown alignment falls back to left and top.
        var text = new UIText(spec.Name)
        {
            Text = spec.Strings.GetValueOrDefault("text", ""),
            FontName = spec.Strings.GetValueOrDefault("font"),
            FontSize = spec.Numbers.GetValueOrDefault("size", 24),
            Translated = spec.Flags.GetValueOrDefault("translated"),
            TranslationKey = spec.Strings.GetValueOrDefault("key"),
            Wrap = spec.Flags.GetValueOrDefault("wrap"),
            Align = spec.Strings.GetValueOrDefault("align") switch { "center" => UITextAlign.Center, "right" => UITextAlign.Right, _ => UITextAlign.Left },
            VerticalAlign = spec.Strings.GetValueOrDefault("valign") switch
            {
                "middle" => UITextVerticalAlign.Middle,
                "bottom" => UITextVerticalAlign.Bottom,
                _ => UITextVerticalAlign.Top,
            },
        };
        if (spec.Colors.TryGetValue("color", out var color))
            text.Color = color;
        // Fitting comes after the text, font, size and wrapping are set, since the measure depends
        // on them. With a size in the spec, Build sets that instead.
        if (spec.Size is null)
            text.FitToText();
        return text;
    }

    UIButton Button(UIElementSpec spec, string where)
    {
        var button = new UIButton(spec.Name)
        {
            UpImage = Image(spec, "up", where),
            OverImage = Image(spec, "over", where),
            DownImage = Image(spec, "down", where),
            DisabledImage = Image(spec, "disabled", where),
            Title = spec.Strings.GetValueOrDefault("title", ""),
            Enabled = spec.Flags.GetValueOrDefault("enabled", true),
        };
        // The title's look is set on the text element the button already owns.
        var title = button.TitleText;
        title.FontSize = spec.Numbers.GetValueOrDefault("titleSize", 24);
        title.FontName = spec.Strings.GetValueOrDefault("titleFont");
        title.Translated = spec.Flags.GetValueOrDefault("translated");
        title.TranslationKey = spec.Strings.GetValueOrDefault("key");
        if (spec.Colors.TryGetValue("titleColor", out var color))
            title.Color = color;
        return button;
    }

    UIProgressBar Progress(UIElementSpec spec, string where)
    {
        var bar = new UIProgressBar(spec.Name) { TrackImage = Image(spec, "track", where), FillImage = Image(spec, "fill", where) };
        // The maximum is set before the value, so the value meets the final range. A maximum of 0
        // or less is logged and the bar keeps its default.
        if (spec.Numbers.TryGetValue("max", out float max))
        {
            if (max > 0)
                bar.Max = max;
            else
                Error($"{where}: 'max' must be more than 0, got {max}");
        }
        bar.Value = spec.Numbers.GetValueOrDefault("value");
        if (spec.Colors.TryGetValue("trackColor", out var track))
            bar.TrackColor = track;
        if (spec.Colors.TryGetValue("fillColor", out var fill))
            bar.FillColor = fill;
        return bar;
    }

    /// <summary>
    /// Copies the properties the spec states; an absent one is null and leaves the element's
    /// default, so "visible" false differs from no "visible".
    /// </summary>
    static void Apply(UIElementSpec spec, UIElement element)
    {
        if (spec.Position is { } position)
            element.Position = position;
        if (spec.Pivot is { } pivot)
            element.Pivot = pivot;
        if (spec.Scale is { } scale)
            element.Scale = scale;
        if (spec.Rotation is { } rotation)
            element.Rotation = rotation;
        if (spec.Visible is { } visible)
            element.Visible = visible;
        // Out-of-range opacity is pulled in silently: 1.5 becomes 1 and -0.2 becomes 0.
        if (spec.Alpha is { } alpha)
            element.Alpha = Math.Clamp(alpha, 0, 1);
        if (spec.Tint is { } tint)
            element.Tint = tint;
        if (spec.Touchable is { } touchable)
            element.Touchable = touchable;
        if (spec.Sort is { } sort)
            element.SortOrder = sort;
        if (spec.HorizontalAnchor is { } h)
            element.HorizontalAnchor = h;
        if (spec.VerticalAnchor is { } v)
            element.VerticalAnchor = v;
    }
}
