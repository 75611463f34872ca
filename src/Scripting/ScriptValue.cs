using System.Globalization;

namespace Scripting;

/// <summary>Kinds of <see cref="ScriptValue"/>.</summary>
public enum ScriptValueKind
{
    /// <summary>nil.</summary>
    Nil,
    /// <summary>A boolean.</summary>
    Boolean,
    /// <summary>A number.</summary>
    Number,
    /// <summary>A string.</summary>
    String,
    /// <summary>A table handle.</summary>
    Table,
    /// <summary>A function handle.</summary>
    Function,
    /// <summary>A C# object (a userdata in Lua, or a value converted by type: vectors, byte arrays as userdata).</summary>
    Object,
}

/// <summary>Any Lua value on the C# side, without boxing numbers or booleans.</summary>
public readonly struct ScriptValue : IEquatable<ScriptValue>
{
    private readonly double _number;
    private readonly object? _ref;

    private ScriptValue(ScriptValueKind kind, double number, object? reference)
    {
        Kind = kind;
        _number = number;
        _ref = reference;
    }

    /// <summary>What the value is.</summary>
    public ScriptValueKind Kind { get; }

    /// <summary>nil.</summary>
    public static ScriptValue Nil => default;

    /// <summary>True for nil.</summary>
    public bool IsNil => Kind == ScriptValueKind.Nil;

    /// <summary>The number (0 for other kinds).</summary>
    public double AsNumber => Kind == ScriptValueKind.Number ? _number : 0;

    /// <summary>Lua truth: false only for nil and false.</summary>
    public bool AsBoolean => Kind switch
    {
        ScriptValueKind.Nil => false,
        ScriptValueKind.Boolean => _number != 0,
        _ => true,
    };

    /// <summary>The string, or null for other kinds.</summary>
    public string? AsString => _ref as string;

    /// <summary>The table handle, or null.</summary>
    public ScriptTable? AsTable => _ref as ScriptTable;

    /// <summary>The function handle, or null.</summary>
    public ScriptFunction? AsFunction => _ref as ScriptFunction;

    /// <summary>The C# object, or null.</summary>
    public object? AsObject => Kind == ScriptValueKind.Object ? _ref : null;

    /// <summary>A boolean value.</summary>
    public static implicit operator ScriptValue(bool b) => new(ScriptValueKind.Boolean, b ? 1 : 0, null);

    /// <summary>A number value.</summary>
    public static implicit operator ScriptValue(double d) => new(ScriptValueKind.Number, d, null);

    /// <summary>A number value.</summary>
    public static implicit operator ScriptValue(int i) => new(ScriptValueKind.Number, i, null);

    /// <summary>A string value (null is nil).</summary>
    public static implicit operator ScriptValue(string? s) => s is null ? Nil : new(ScriptValueKind.String, 0, s);

    /// <summary>A table value (null is nil).</summary>
    public static implicit operator ScriptValue(ScriptTable? t) => t is null ? Nil : new(ScriptValueKind.Table, 0, t);

    /// <summary>A function value (null is nil).</summary>
    public static implicit operator ScriptValue(ScriptFunction? f) => f is null ? Nil : new(ScriptValueKind.Function, 0, f);

    /// <summary>Any C# value, classified: null, booleans, numbers, strings and handles get their own kinds; the rest are objects.</summary>
    public static ScriptValue FromObject(object? o) => o switch
    {
        null => Nil,
        ScriptValue v => v,
        bool b => b,
        string s => s,
        ScriptTable t => t,
        ScriptFunction f => f,
        Enum e => Convert.ToDouble(e, CultureInfo.InvariantCulture),
        sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal
            => Convert.ToDouble(o, CultureInfo.InvariantCulture),
        _ => new ScriptValue(ScriptValueKind.Object, 0, o),
    };

    /// <summary>The value as a C# object: null, bool, double, string, a handle, or the object.</summary>
    public object? ToObject() => Kind switch
    {
        ScriptValueKind.Nil => null,
        ScriptValueKind.Boolean => _number != 0,
        ScriptValueKind.Number => _number,
        _ => _ref,
    };

    /// <inheritdoc/>
    public bool Equals(ScriptValue other) => Kind == other.Kind && _number.Equals(other._number) && Equals(_ref, other._ref);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is ScriptValue v && Equals(v);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Kind, _number, _ref);

    /// <summary>Value equality.</summary>
    public static bool operator ==(ScriptValue a, ScriptValue b) => a.Equals(b);

    /// <summary>Value inequality.</summary>
    public static bool operator !=(ScriptValue a, ScriptValue b) => !a.Equals(b);

    /// <summary>Display text: "nil", "true", "12.5", the string, or the object's text.</summary>
    public override string ToString() => Kind switch
    {
        ScriptValueKind.Nil => "nil",
        ScriptValueKind.Boolean => _number != 0 ? "true" : "false",
        ScriptValueKind.Number => _number.ToString("R", CultureInfo.InvariantCulture),
        _ => _ref?.ToString() ?? "nil",
    };
}
