namespace Scripting.Generator.Model;

/// <summary>How a C# type crosses to Lua.</summary>
internal enum ShapeKind
{
    Unsupported,
    Number,
    Boolean,
    String,
    Bytes,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Layout,
    Delegate,
    Function,
    Table,
    Value,
    Any,
    Object,
    Record,
    Array,
    List,
    Map,
    Nullable,
    Type,
}

/// <summary>
/// A C# type as the bindings see it. <see cref="Clr"/> is the global-qualified type; <see cref="Element"/> is the
/// element of arrays and lists, the value of maps (whose key is <see cref="Key"/>) and the inner type of nullables; <see cref="Underlying"/> the enum's integer type;
/// <see cref="Depth"/> the number of base classes of an object type, so overloads can prefer the most derived.
/// </summary>
internal sealed record TypeShape(
    ShapeKind Kind,
    string Clr,
    string LuaName,
    string Underlying = "",
    TypeShape? Element = null,
    string Layout = "",
    EquatableArray<string> LayoutMembers = default,
    string Why = "",
    bool ReadOnly = false,
    int Depth = 0,
    TypeShape? Key = null)
{
    /// <summary>True when the generated code needs the VM object to convert this shape.</summary>
    public bool NeedsVM => Kind is not (ShapeKind.Number or ShapeKind.Boolean or ShapeKind.String or ShapeKind.Bytes or ShapeKind.Enum)
        && !(Kind == ShapeKind.Nullable && Element is { NeedsVM: false });

    /// <summary>True for shapes that are C# reference types, which nil can stand for.</summary>
    public bool IsReference => Kind is ShapeKind.String or ShapeKind.Bytes or ShapeKind.Delegate or ShapeKind.Function
        or ShapeKind.Table or ShapeKind.Any or ShapeKind.Object or ShapeKind.Array or ShapeKind.List or ShapeKind.Map or ShapeKind.Type;
}
