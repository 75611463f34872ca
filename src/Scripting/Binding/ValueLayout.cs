namespace Scripting.Binding;

/// <summary>
/// How a value type crosses as a Lua table: the base script whose global table is its metatable, and its field
/// names in order. The layouts are process-wide; each has a small id that VMs use to index their key references.
/// </summary>
public sealed class ValueLayout
{
    private static readonly object s_lock = new();
    private static readonly List<ValueLayout> s_all = [];

    private ValueLayout(int id, string name, string[] fields)
    {
        Id = id;
        Name = name;
        Fields = fields;
    }

    /// <summary>Index of the layout among all layouts.</summary>
    public int Id { get; }

    /// <summary>The base script's global table, which serves as the metatable of these tables.</summary>
    public string Name { get; }

    /// <summary>The table's fields, in the order of the C# components.</summary>
    public IReadOnlyList<string> Fields { get; }

    /// <summary>System.Numerics.Vector2 as {x, y}.</summary>
    public static ValueLayout Vector2 { get; } = Register("Vector2", "x", "y");
    /// <summary>System.Numerics.Vector3 as {x, y, z}.</summary>
    public static ValueLayout Vector3 { get; } = Register("Vector3", "x", "y", "z");
    /// <summary>System.Numerics.Vector4 as {x, y, z, w}.</summary>
    public static ValueLayout Vector4 { get; } = Register("Vector4", "x", "y", "z", "w");
    /// <summary>System.Numerics.Quaternion as {x, y, z, w}.</summary>
    public static ValueLayout Quaternion { get; } = Register("Quaternion", "x", "y", "z", "w");
    /// <summary>A colour as {r, g, b, a}, components from 0 to 1.</summary>
    public static ValueLayout Color { get; } = Register("Color", "r", "g", "b", "a");
    /// <summary>A rectangle as {x, y, width, height}.</summary>
    public static ValueLayout Rect { get; } = Register("Rect", "x", "y", "width", "height");

    /// <summary>Every layout registered so far, by id.</summary>
    public static IReadOnlyList<ValueLayout> All
    {
        get
        {
            lock (s_lock)
                return s_all.ToArray();
        }
    }

    /// <summary>Returns the layout of that name, registering it; the fields must match an existing registration.</summary>
    public static ValueLayout Register(string name, params string[] fields)
    {
        lock (s_lock)
        {
            foreach (var known in s_all)
            {
                if (known.Name != name)
                    continue;
                if (!known.Fields.SequenceEqual(fields))
                    throw new InvalidOperationException(
                        $"value layout '{name}' is registered with fields ({string.Join(", ", known.Fields)}), not ({string.Join(", ", fields)})");
                return known;
            }
            var layout = new ValueLayout(s_all.Count, name, fields);
            s_all.Add(layout);
            return layout;
        }
    }
}
