/*
 * Turns the JSON text of a scene or template file into a tree of specs without creating an entity
 * or loading an asset; SceneFile.Build does that later from the specs. Control runs downward from
 * Parse through ParseRoot, ParseObject, ParseComponent and ParseField to ParseValue, which picks
 * the kind of spec from the member's type and the JSON, and leaves plain values to Convert. On the
 * way the parser gathers ids and references, and CheckReferences compares them once the whole tree
 * is read. Each step extends a place string, so the first fault ends the parse with a
 * SceneFileException that says where it is.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Reads scene file JSON into checked specs: every type, field, value and reference is verified here.</summary>
internal sealed class SceneFileParser
{
    /// <summary>
    /// CheckKeys rejects a key missing from these sets, so a new key must be added here as well as
    /// read below. The comparison is case-sensitive.
    /// </summary>
    static readonly HashSet<string> s_rootKeys = ["name", "objects"];
    static readonly HashSet<string> s_objectKeys = ["name", "id", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];

    readonly string _file;
    /// <summary>
    /// Ids seen so far in the whole file, nested children included; they share one namespace.
    /// </summary>
    readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Lets CheckReferences find an object by its id. The spec is entered before its components are
    /// read, so look inside it only after the whole tree is parsed.
    /// </summary>
    readonly Dictionary<string, ObjectSpec> _byId = new(StringComparer.Ordinal);
    /// <summary>
    /// References met by ParseValue, in file order, waiting for CheckReferences.
    /// </summary>
    readonly List<ReferenceValue> _references = new();

    SceneFileParser(string file) => _file = file;

    /// <summary>
    /// Makes a new parser for each call, because the instance fields collect the ids and references
    /// of a single file.
    /// </summary>
    public static (string Name, List<ObjectSpec> Roots) Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", $"malformed JSON: {e.Message}", e);
        }
        // Elements are unusable once the document is disposed, so specs must hold strings and
        // converted values, not a JsonElement.
        using (doc)
        {
            var parser = new SceneFileParser(file);
            return parser.ParseRoot(doc.RootElement);
        }
    }

    (string, List<ObjectSpec>) ParseRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail("", "the file must hold a JSON object with \"objects\"");
        CheckKeys(root, s_rootKeys, "");
        // Without a "name", a file called "levels/cave.json" gives the name "cave".
        string name = root.TryGetProperty("name", out var n) ? String(n, "name") : Path.GetFileNameWithoutExtension(_file);
        var roots = new List<ObjectSpec>();
        // A file without "objects" is valid here and gives an empty list; EntityTemplate is what
        // insists on exactly one root.
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
                throw Fail("objects", "expected an array of objects");
            int i = 0;
            foreach (var o in objects.EnumerateArray())
                roots.Add(ParseObject(o, $"objects[{i++}]"));
        }
        // Must follow the loop: an object may refer to one that comes later in the file, or to its
        // own child.
        CheckReferences();
        return (name, roots);
    }

    ObjectSpec ParseObject(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(place, "expected an object");
        CheckKeys(e, s_objectKeys, place);
        string name = e.TryGetProperty("name", out var n) ? String(n, place + ".name") : "Entity";
        // From here on error places carry the name too, as in "objects[2](Door).position".
        place = $"{place}({name})";
        string? id = e.TryGetProperty("id", out var idElement) ? String(idElement, place + ".id") : null;
        // Add returns false for an id already present, which catches a repeat anywhere in the
        // tree.
        if (id is not null && !_ids.Add(id))
            throw Fail(place + ".id", $"id '{id}' is used twice");
        int? layer = null;
        string? layerName = null;
        if (e.TryGetProperty("layer", out var l))
        {
            // A name is only stored, since the world's layer table is not known here;
            // SceneFile.Prepare looks it up. A number is checked at once: 31 passes, while 32 and
            // 2.5 fail. With neither, Prepare uses layer 0.
            if (l.ValueKind == JsonValueKind.String)
                layerName = l.GetString();
            else if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int li) && li is >= 0 and <= 31)
                layer = li;
            else
                throw Fail(place + ".layer", "expected a layer number from 0 to 31 or a layer name");
        }
        // A missing key gets its default here: active, an empty tag, zero position, no rotation
        // and a scale of one. Convert returns null only for nullable types and strings, so the
        // casts to vector and quaternion hold.
        var spec = new ObjectSpec
        {
            Name = name,
            Place = place,
            Id = id,
            Active = !e.TryGetProperty("active", out var a) || Bool(a, place + ".active"),
            Layer = layer,
            LayerName = layerName,
            Tag = e.TryGetProperty("tag", out var t) ? String(t, place + ".tag") : "",
            Position = e.TryGetProperty("position", out var p) ? (Vector3)Convert(p, typeof(Vector3), place + ".position")! : Vector3.Zero,
            Rotation = e.TryGetProperty("rotation", out var r) ? (Quaternion)Convert(r, typeof(Quaternion), place + ".rotation")! : Quaternion.Identity,
            Scale = e.TryGetProperty("scale", out var s) ? (Vector3)Convert(s, typeof(Vector3), place + ".scale")! : Vector3.One,
        };
        if (id is not null)
            _byId[id] = spec;
        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                throw Fail(place + ".components", "expected an array of components");
            int i = 0;
            foreach (var c in components.EnumerateArray())
                spec.Components.Add(ParseComponent(c, $"{place}.components[{i++}]"));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw Fail(place + ".children", "expected an array of objects");
            int i = 0;
            foreach (var c in children.EnumerateArray())
                spec.Children.Add(ParseObject(c, $"{place}.children[{i++}]"));
        }
        return spec;
    }

    ComponentSpec ParseComponent(JsonElement e, string place)
    {
        // The kind is tested first because TryGetProperty throws its own exception on anything but
        // an object, and that would carry no place.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeElement))
            throw Fail(place, "expected an object with a \"type\"");
        string typeName = String(typeElement, place + ".type");
        Type type;
        try
        {
            type = ComponentTypes.Resolve(typeName);
        }
        catch (KeyNotFoundException k)
        {
            // Rethrown so that an unknown or ambiguous type name is reported with its place in the
            // file.
            throw Fail(place + ".type", k.Message);
        }
        place = $"{place}({typeName})";
        var spec = new ComponentSpec { Type = type, Place = place };
        // Fields keep the order of the file, and SceneFile.Build assigns them in that order, which
        // matters to setters that depend on one another.
        foreach (var property in e.EnumerateObject())
        {
            if (property.Name == "type")
                continue;
            spec.Fields.Add(ParseField(type, property, place));
        }
        return spec;
    }

    /// <summary>
    /// Serves components and nested data objects alike, so both follow the same member rules. The
    /// member's declared type, not the JSON, decides how the value is read.
    /// </summary>
    FieldSpec ParseField(Type owner, JsonProperty property, string place)
    {
        var fieldPlace = $"{place}.{property.Name}";
        var member = FindMember(owner, property.Name)
            ?? throw Fail(fieldPlace, $"'{owner.Name}' has no public field or settable property '{property.Name}'");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        return new FieldSpec(member, ParseValue(property.Value, memberType, fieldPlace));
    }

    /// <summary>
    /// Finds a public instance member by its exact, case-sensitive name, inherited ones included; a
    /// field wins over a property. Null means nothing assignable was found, and the caller reports
    /// it.
    /// </summary>
    static MemberInfo? FindMember(Type owner, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (owner.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
            return field;
        // CanWrite is also true for a private setter, hence the separate test. Indexers are left
        // out because a plain name gives them no index.
        if (owner.GetProperty(name, flags) is { CanWrite: true } prop && prop.SetMethod!.IsPublic && prop.GetIndexParameters().Length == 0)
            return prop;
        return null;
    }

    /// <summary>
    /// The order of the cases matters. References come first, because a component class with a
    /// parameterless constructor would also pass IsDataType and be built as loose data. The asset
    /// form comes before the data form, so an object with a string "asset" is an address, not a set
    /// of fields. Lists and data objects recurse, so these forms can be nested.
    /// </summary>
    ValueSpec ParseValue(JsonElement e, Type type, string place)
    {
        if (IsReferenceType(type))
        {
            if (e.ValueKind == JsonValueKind.Null)
                return new LiteralValue(place, null);
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var id) && id.ValueKind == JsonValueKind.String)
            {
                var r = new ReferenceValue(place, id.GetString()!, type);
                // The id may belong to an object not yet read, so it is only noted here.
                _references.Add(r);
                return r;
            }
            throw Fail(place, $"expected {{\"ref\": \"id\"}} naming an object of this file for a {type.Name}");
        }
        // Null for a nullable value type is not caught here; it goes on to Convert, which unwraps
        // the type.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return new LiteralValue(place, null);
        // The target type is not checked against the asset until SceneFile.ResolveAssets has
        // loaded it.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var address) && address.ValueKind == JsonValueKind.String)
            return new AssetValue(place, address.GetString()!, type);
        // Short form: a bare string is an address when the member is of an asset type. A string
        // member keeps its text and needs the {"asset": ...} form to be loaded.
        if (IsAssetType(type) && e.ValueKind == JsonValueKind.String)
            return new AssetValue(place, e.GetString()!, type);
        if (ElementTypeOf(type) is { } elementType)
        {
            if (e.ValueKind == JsonValueKind.Null)
                return new LiteralValue(place, null);
            if (e.ValueKind != JsonValueKind.Array)
                throw Fail(place, $"expected an array for {type.Name}, got {Describe(e)}");
            var items = new List<ValueSpec>();
            int i = 0;
            foreach (var item in e.EnumerateArray())
                items.Add(ParseValue(item, elementType, $"{place}[{i++}]"));
            return new ListValue(place, type, elementType, items);
        }
        if (IsDataType(type) && e.ValueKind == JsonValueKind.Object)
        {
            var fields = new List<FieldSpec>();
            foreach (var property in e.EnumerateObject())
                fields.Add(ParseField(type, property, place));
            return new DataValue(place, type, fields);
        }
        return new LiteralValue(place, Convert(e, type, place));
    }

    /// <summary>
    /// Guarantees what SceneFile.Evaluate relies on: its lookup by id succeeds and its search for a
    /// component finds one. A component of a type derived from the member's type counts as a match.
    /// </summary>
    void CheckReferences()
    {
        foreach (var r in _references)
        {
            if (!_byId.TryGetValue(r.Id, out var target))
                throw Fail(r.Place, $"reference to '{r.Id}', which no object of the file has as its id");
            if (typeof(Component).IsAssignableFrom(r.Target) && !target.Components.Any(c => r.Target.IsAssignableFrom(c.Type)))
                throw Fail(r.Place, $"object '{r.Id}' has no {r.Target.Name} component");
        }
    }

    static bool IsReferenceType(Type t) => t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// A class with a parameterless constructor can pass both this test and IsDataType; the JSON
    /// then decides, a string being an address and an object a set of fields.
    /// </summary>
    static bool IsAssetType(Type t) => !t.IsValueType && t != typeof(string) && !t.IsArray && ElementTypeOf(t) is null && !IsReferenceType(t);

    /// <summary>
    /// The excluded types are ones Convert reads itself, so {"x": 1} for a Vector3 goes there. A
    /// class needs a parameterless constructor because SceneFile.Evaluate creates it through
    /// Activator.
    /// </summary>
    static bool IsDataType(Type t) => t != typeof(string) && !t.IsPrimitive && !t.IsEnum && t.Namespace != "System.Numerics"
        && t != typeof(Color) && t != typeof(Rect) && (t.IsValueType || (t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null));

    /// <summary>
    /// Matches arrays and List&lt;T&gt; itself, not its interfaces or subclasses; null means the
    /// type is not read as a list.
    /// </summary>
    internal static Type? ElementTypeOf(Type t)
    {
        if (t.IsArray)
            return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Reads a value that needs neither the scene nor assets. A nullable type is unwrapped and
    /// converted as its underlying type. To support another plain type, add it here and keep
    /// IsDataType from claiming it.
    /// </summary>
    object? Convert(JsonElement e, Type type, string place)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return e.ValueKind == JsonValueKind.Null ? null : Convert(e, underlying, place);
        try
        {
            if (type == typeof(string))
                return e.ValueKind == JsonValueKind.Null ? null : String(e, place);
            if (type == typeof(bool))
                return Bool(e, place);
            if (type.IsEnum)
                return Enum(e, type, place);
            if (type == typeof(float)) return Number(e, place, x => x.GetSingle());
            if (type == typeof(double)) return Number(e, place, x => x.GetDouble());
            if (type == typeof(int)) return Number(e, place, x => x.GetInt32());
            if (type == typeof(long)) return Number(e, place, x => x.GetInt64());
            if (type == typeof(short)) return Number(e, place, x => x.GetInt16());
            if (type == typeof(byte)) return Number(e, place, x => x.GetByte());
            if (type == typeof(uint)) return Number(e, place, x => x.GetUInt32());
            if (type == typeof(ulong)) return Number(e, place, x => x.GetUInt64());
            if (type == typeof(ushort)) return Number(e, place, x => x.GetUInt16());
            if (type == typeof(sbyte)) return Number(e, place, x => x.GetSByte());
            if (type == typeof(Vector2)) { var v = Floats(e, place, 2, 2, "xy"); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Floats(e, place, 3, 3, "xyz"); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = Floats(e, place, 4, 4, "xyzw"); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion)) return ToQuaternion(Floats(e, place, 3, 4, "xyzw"));
            if (type == typeof(Color)) return ToColor(e, place);
            if (type == typeof(Rect)) { var v = Floats(e, place, 4, 4, "xywh"); return new Rect(v[0], v[1], v[2], v[3]); }
        }
        catch (FormatException)
        {
            // The JSON getters throw FormatException for a number outside the type, such as 300
            // for a byte or 1.5 for an int. A SceneFileException from a helper passes by this
            // catch and keeps its more exact place.
            throw Fail(place, $"the number {e.GetRawText()} does not fit {type.Name}");
        }
        throw Fail(place, $"values of type {type.Name} cannot be set from a file");
    }

    /// <summary>
    /// Four numbers are a quaternion x, y, z, w, scaled to unit length. Three are angles in degrees
    /// about x, y and z; the library call wants yaw (y) first, hence the swapped indexes. So [0,
    /// 90, 0] is a quarter turn about y, roughly (0, 0.707, 0, 0.707).
    /// </summary>
    static Quaternion ToQuaternion(float[] v)
    {
        if (v.Length == 4)
            return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(v[1] * toRadians, v[0] * toRadians, v[2] * toRadians);
    }

    Color ToColor(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Fail(place, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {e.GetRawText()}");
        var v = Floats(e, place, 3, 4, "rgba");
        // With three numbers the colour is opaque.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>
    /// Reads an array, or an object keyed by the letters in names, into min to max numbers. Callers
    /// tell the short form from the long one by the length of the result.
    /// </summary>
    float[] Floats(JsonElement e, string place, int min, int max, string names)
    {
        var list = new List<float>();
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray())
                list.Add(Number(x, place, y => y.GetSingle()));
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
                if (p.Name.Length != 1 || !names.Contains(p.Name[0]))
                    throw Fail($"{place}.{p.Name}", $"unknown component '{p.Name}'; expected {string.Join(", ", names.ToCharArray())}");
            // Gaps are filled with 0 only until min is reached. For a rotation (min 3, max 4),
            // {"y": 90} gives 0, 90, 0 and is read as angles, while {"w": 1} gives 0, 0, 0, 1 and
            // is read as a quaternion. A scale of {"x": 2} likewise becomes 2, 0, 0.
            foreach (char c in names[..max])
                if (e.TryGetProperty(c.ToString(), out var x))
                    list.Add(Number(x, $"{place}.{c}", y => y.GetSingle()));
                else if (list.Count < min)
                    list.Add(0);
        }
        else
        {
            throw Fail(place, $"expected an array of {min} numbers, got {Describe(e)}");
        }
        // Decides for arrays; the object form already has a valid count by now.
        if (list.Count < min || list.Count > max)
            throw Fail(place, min == max ? $"expected {min} numbers, got {list.Count}" : $"expected {min} to {max} numbers, got {list.Count}");
        return list.ToArray();
    }

    /// <summary>
    /// The kind is checked before reading because the getters throw InvalidOperationException on a
    /// non-number, which Convert does not catch. A number of the wrong size or form is left to
    /// Convert's catch.
    /// </summary>
    T Number<T>(JsonElement e, string place, Func<JsonElement, T> read)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Fail(place, $"expected a number, got {Describe(e)}");
        return read(e);
    }

    string String(JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(place, $"expected a string, got {Describe(e)}");

    bool Bool(JsonElement e, string place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(place, $"expected true or false, got {Describe(e)}"),
    };

    /// <summary>
    /// Takes a member name in exact case, or an integer, which need not match a named member.
    /// System.Enum is written out because this method's own name hides it.
    /// </summary>
    object Enum(JsonElement e, Type type, string place)
    {
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, e.GetString(), ignoreCase: false, out var value))
            return value!;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
            return System.Enum.ToObject(type, n);
        throw Fail(place, $"expected one of {string.Join(", ", System.Enum.GetNames(type))}, got {e.GetRawText()}");
    }

    /// <summary>
    /// Unknown keys are errors, so a misspelt "postion" is reported instead of leaving the object
    /// at its default position.
    /// </summary>
    void CheckKeys(JsonElement e, HashSet<string> allowed, string place)
    {
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw Fail(place.Length == 0 ? p.Name : $"{place}.{p.Name}", $"unknown key '{p.Name}'");
    }

    /// <summary>
    /// Arrays and objects are named only by kind, which keeps messages short however large the
    /// value; true and false fall through to their raw text.
    /// </summary>
    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string {e.GetRawText()}",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which also
    /// works inside expressions and shows the compiler that the path ends.
    /// </summary>
    SceneFileException Fail(string place, string problem) => new(_file, place, problem);
}
