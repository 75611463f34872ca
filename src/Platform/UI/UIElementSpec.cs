/*
 * Turns one JSON object of a UI description, and the elements nested in it, into typed specs.
 * Parse settles the type, name and path first, then walks the properties, turns away keys the type
 * doesn't allow, and sends the rest to small value readers, calling itself for children. Problems
 * are added to one error list shared by the whole tree, and reading carries on so that a single
 * pass reports many of them. A reader that rejects a value still returns a fallback, which is
 * stored like a real value, so only the error list tells the two apart.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Platform.UI;

/// <summary>
/// One element as a package description writes it, checked when the description is read. Only what the
/// description set is non-null; building an element applies those values over the element's defaults.
/// </summary>
public sealed class UIElementSpec
{
    /// <summary>The element types a description may name.</summary>
    public static readonly IReadOnlyList<string> Types = ["component", "rect", "image", "text", "button", "progress", "list", "loader", "graph"];

    /// <summary>
    /// Keys accepted on an element of any type. The lookup is case-sensitive, so "Width" is
    /// reported as unknown.
    /// </summary>
    static readonly HashSet<string> Common = ["type", "name", "x", "y", "width", "height", "pivot", "scale", "rotation", "visible",
        "alpha", "tint", "touchable", "sort", "anchor"];

    /// <summary>
    /// Extra keys for each type; an element may use these plus the common ones. This table, not the
    /// list of types above, decides whether a type exists, because that list only feeds the error
    /// message. A new type therefore has to go into both, and a new key also needs a case in Parse.
    /// </summary>
    static readonly Dictionary<string, HashSet<string>> Own = new()
    {
        ["component"] = ["children", "clip", "opaque", "item"],
        ["rect"] = ["color"],
        ["image"] = ["image"],
        ["text"] = ["text", "size", "color", "font", "align", "valign", "translated", "key", "wrap"],
        ["button"] = ["children", "up", "over", "down", "disabled", "title", "titleSize", "titleColor", "titleFont", "translated", "key", "enabled"],
        ["progress"] = ["track", "fill", "value", "max", "trackColor", "fillColor"],
        ["list"] = ["children", "gap", "background"],
        ["loader"] = ["url", "children"],
        ["graph"] = ["distance", "fov"],
    };

    /// <summary>The element type.</summary>
    public string Type { get; private init; } = "";

    /// <summary>The element's name; the path of names down the component says where it is in errors.</summary>
    public string Name { get; private init; } = "";

    /// <summary>Where the element is in its component ("Menu/panel/play"), for messages.</summary>
    public string Path { get; private init; } = "";

    /// <summary>"x", "y": the top left in the parent.</summary>
    public Vector2? Position { get; private set; }
    /// <summary>"width", "height".</summary>
    public Vector2? Size { get; private set; }
    /// <summary>"pivot": the turning point as a fraction of the size.</summary>
    public Vector2? Pivot { get; private set; }
    /// <summary>"scale".</summary>
    public Vector2? Scale { get; private set; }
    /// <summary>"rotation" in degrees, clockwise.</summary>
    public float? Rotation { get; private set; }
    /// <summary>"visible".</summary>
    public bool? Visible { get; private set; }
    /// <summary>"alpha".</summary>
    public float? Alpha { get; private set; }
    /// <summary>"tint".</summary>
    public Color? Tint { get; private set; }
    /// <summary>"touchable".</summary>
    public bool? Touchable { get; private set; }
    /// <summary>"sort": the order among siblings.</summary>
    public int? Sort { get; private set; }
    /// <summary>The first half of "anchor".</summary>
    public UIHorizontalAnchor? HorizontalAnchor { get; private set; }
    /// <summary>The second half of "anchor".</summary>
    public UIVerticalAnchor? VerticalAnchor { get; private set; }

    /// <summary>Named images: image, up, over, down, disabled, track, fill, background; each an item name or "ui://Package/Item".</summary>
    public Dictionary<string, string> Images { get; } = new(StringComparer.Ordinal);

    /// <summary>Texts: text, title, key, font, titleFont, url, item, align, valign.</summary>
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>Numbers: size, titleSize, value, max, gap, distance, fov.</summary>
    public Dictionary<string, float> Numbers { get; } = new(StringComparer.Ordinal);

    /// <summary>Flags: clip, opaque, translated, enabled, wrap.</summary>
    public Dictionary<string, bool> Flags { get; } = new(StringComparer.Ordinal);

    /// <summary>Colours: color, titleColor, trackColor, fillColor.</summary>
    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    /// <summary>The children, in order.</summary>
    public List<UIElementSpec> Children { get; } = new();

    /// <summary>
    /// Reads one element; problems go to <paramref name="errors"/> with <paramref name="where"/> (the path of the
    /// parent). An element of an unknown type is reported and gives null; an unknown key is reported and skipped.
    /// </summary>
    public static UIElementSpec? Parse(JsonElement json, string? where, List<string> errors, string? defaultType = null)
    {
        // This check comes first because TryGetProperty throws on anything that is not an object.
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"element under '{where ?? "(root)"}': expected an object, got {json.ValueKind}");
            return null;
        }
        // Name and type are read ahead of the loop because the path, the messages and the set of
        // allowed keys depend on them, wherever they stand in the object.
        string name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        // The root of a component item has the empty path; its children's paths start at their own names.
        string path = where is null ? "" : where.Length == 0 ? (name.Length == 0 ? "?" : name) : where + "/" + (name.Length == 0 ? "?" : name);
        // The default applies only when "type" is absent. A "type" that is present but not a
        // string gives null, and so an error, even if a default was passed.
        string? type = defaultType;
        if (json.TryGetProperty("type", out var t))
            type = t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (type is null || !Own.TryGetValue(type, out var own))
        {
            // When the object has no "type", t keeps its Undefined kind, which is how the message
            // tells "(none)" from a wrong value.
            errors.Add($"element '{path}': unknown element type '{(t.ValueKind == JsonValueKind.Undefined ? "(none)" : t.ToString())}' (known: {string.Join(", ", Types)})");
            return null;
        }
        var spec = new UIElementSpec { Type = type, Name = name, Path = path };
        foreach (var property in json.EnumerateObject())
        {
            string key = property.Name;
            var value = property.Value;
            // Prefix for value errors: "'alpha'" on the root, whose path is empty, and "element
            // 'panel/play': 'alpha'" further down.
            string at = path.Length == 0 ? $"'{key}'" : $"element '{path}': '{key}'";
            if (!Common.Contains(key) && !own.Contains(key))
            {
                errors.Add($"element '{path}': unknown key '{key}' for a {type}");
                continue;
            }
            // Properties arrive in document order. If a key is repeated, the last value wins,
            // except that repeated "children" arrays are appended to one another.
            switch (key)
            {
                // Already used above; listed here so they don't fall through to the colour case.
                case "type":
                case "name":
                    break;
                // Each of x, y, width and height keeps the half already read and fills a missing
                // one with 0, so their order doesn't matter. For example, "y": 7 alone gives (0,
                // 7), and a later "x": 5 makes it (5, 7). Position being set therefore doesn't
                // mean that both keys were written.
                case "x": spec.Position = new Vector2(Number(value, at, errors), spec.Position?.Y ?? 0); break;
                case "y": spec.Position = new Vector2(spec.Position?.X ?? 0, Number(value, at, errors)); break;
                case "width": spec.Size = new Vector2(Number(value, at, errors), spec.Size?.Y ?? 0); break;
                case "height": spec.Size = new Vector2(spec.Size?.X ?? 0, Number(value, at, errors)); break;
                case "pivot": spec.Pivot = Pair(value, at, errors); break;
                case "scale": spec.Scale = Pair(value, at, errors); break;
                case "rotation": spec.Rotation = Number(value, at, errors); break;
                case "visible": spec.Visible = Flag(value, at, errors); break;
                case "alpha": spec.Alpha = Number(value, at, errors); break;
                case "tint": spec.Tint = Colour(value, at, errors); break;
                case "touchable": spec.Touchable = Flag(value, at, errors); break;
                // The cast drops the fraction, so 2.7 becomes 2 and -2.7 becomes -2.
                case "sort": spec.Sort = (int)Number(value, at, errors); break;
                case "anchor": ReadAnchor(spec, value, at, errors); break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array)
                    {
                        errors.Add($"{at}: expected an array of elements");
                        break;
                    }
                    foreach (var child in value.EnumerateArray())
                        if (Parse(child, path, errors) is { } c)
                            spec.Children.Add(c);
                    break;
                // Only checked to be a string; whether the named image exists is not looked up
                // here.
                case "image" or "up" or "over" or "down" or "disabled" or "track" or "fill" or "background":
                    spec.Images[key] = Text(value, at, errors);
                    break;
                case "text" or "title" or "key" or "font" or "titleFont" or "url" or "item":
                    spec.Strings[key] = Text(value, at, errors);
                    break;
                case "align":
                    spec.Strings[key] = Choice(value, at, errors, "left", "center", "right");
                    break;
                case "valign":
                    spec.Strings[key] = Choice(value, at, errors, "top", "middle", "bottom");
                    break;
                case "size" or "titleSize" or "value" or "max" or "gap" or "distance" or "fov":
                    spec.Numbers[key] = Number(value, at, errors);
                    break;
                case "clip" or "opaque" or "translated" or "enabled" or "wrap":
                    spec.Flags[key] = Flag(value, at, errors);
                    break;
                // Reached by the keys that passed the check above and have no case: color,
                // titleColor, trackColor and fillColor. A key added to the table without a case of
                // its own would be read as a colour.
                default:
                    spec.Colors[key] = Colour(value, at, errors);
                    break;
            }
        }
        return spec;
    }

    static void ReadAnchor(UIElementSpec spec, JsonElement value, string at, List<string> errors)
    {
        // The kind is tested before the length and the length before the items, since
        // GetArrayLength and indexing throw on other kinds. A wrong shape leaves both anchors
        // null.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || value[0].ValueKind != JsonValueKind.String || value[1].ValueKind != JsonValueKind.String)
        {
            errors.Add($"{at}: expected [\"left|center|right|stretch\", \"top|middle|bottom|stretch\"]");
            return;
        }
        // The halves are judged separately: ["left", "up"] sets Left, reports the second half and
        // gives the vertical anchor its enum's zero value, not null.
        spec.HorizontalAnchor = value[0].GetString() switch
        {
            "left" => UIHorizontalAnchor.Left,
            "center" => UIHorizontalAnchor.Center,
            "right" => UIHorizontalAnchor.Right,
            "stretch" => UIHorizontalAnchor.Stretch,
            var other => Bad<UIHorizontalAnchor>($"{at}: '{other}' is not left, center, right or stretch", errors),
        };
        spec.VerticalAnchor = value[1].GetString() switch
        {
            "top" => UIVerticalAnchor.Top,
            "middle" => UIVerticalAnchor.Middle,
            "bottom" => UIVerticalAnchor.Bottom,
            "stretch" => UIVerticalAnchor.Stretch,
            var other => Bad<UIVerticalAnchor>($"{at}: '{other}' is not top, middle, bottom or stretch", errors),
        };
    }

    /// <summary>
    /// Returns a value so that an error can be reported from inside a switch arm.
    /// </summary>
    static T Bad<T>(string message, List<string> errors)
    {
        errors.Add(message);
        return default!;
    }

    internal static float Number(JsonElement value, string at, List<string> errors)
    {
        // TryGetSingle throws on non-numbers, hence the kind test first. The finite test stops a
        // number too large for a float, such as 1e40, which can parse as infinity.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f))
            return f;
        errors.Add($"{at}: expected a number, got {value.ValueKind}");
        return 0;
    }

    static Vector2 Pair(JsonElement value, string at, List<string> errors)
    {
        // Each half is checked by itself, so [2, "a"] gives (2, 0) with one error.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2)
            return new Vector2(Number(value[0], at, errors), Number(value[1], at, errors));
        errors.Add($"{at}: expected [x, y]");
        return Vector2.Zero;
    }

    static bool Flag(JsonElement value, string at, List<string> errors)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return value.GetBoolean();
        errors.Add($"{at}: expected true or false, got {value.ValueKind}");
        return false;
    }

    internal static string Text(JsonElement value, string at, List<string> errors)
    {
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        errors.Add($"{at}: expected a string, got {value.ValueKind}");
        return "";
    }

    /// <summary>
    /// Falls back to the first choice, so the order of the arguments matters: a bad "align" becomes
    /// "left" and a bad "valign" becomes "top". The match is exact, including case.
    /// </summary>
    static string Choice(JsonElement value, string at, List<string> errors, params string[] choices)
    {
        string text = Text(value, at, errors);
        if (Array.IndexOf(choices, text) >= 0)
            return text;
        errors.Add($"{at}: '{text}' is not one of {string.Join(", ", choices)}");
        return choices[0];
    }

    static Color Colour(JsonElement value, string at, List<string> errors)
    {
        string text = Text(value, at, errors);
        if (Color.TryParseHex(text, out var c))
            return c;
        errors.Add($"{at}: '{text}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        // White is stored as the colour, so after an error the property is set rather than left at
        // the element's default.
        return Color.White;
    }
}
