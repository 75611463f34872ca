using System.Reflection;

namespace Engine;

/// <summary>One object of a scene file, checked and ready to build.</summary>
internal sealed class ObjectSpec
{
    public required string Name { get; init; }
    public required string Place { get; init; }
    public string? Id { get; init; }
    public bool Active { get; init; } = true;
    public int? Layer { get; init; }
    public string? LayerName { get; init; }
    public string Tag { get; init; } = "";
    public System.Numerics.Vector3 Position { get; init; }
    public System.Numerics.Quaternion Rotation { get; init; } = System.Numerics.Quaternion.Identity;
    public System.Numerics.Vector3 Scale { get; init; } = System.Numerics.Vector3.One;
    public List<ComponentSpec> Components { get; } = new();
    public List<ObjectSpec> Children { get; } = new();
}

/// <summary>One component of a scene object with the values of its fields.</summary>
internal sealed class ComponentSpec
{
    public required Type Type { get; init; }
    public required string Place { get; init; }
    public List<FieldSpec> Fields { get; } = new();
}

/// <summary>A field or property and the value the file gives it.</summary>
internal sealed class FieldSpec(MemberInfo member, ValueSpec value)
{
    public MemberInfo Member { get; } = member;
    public ValueSpec Value { get; } = value;

    public void Assign(object target, object? value)
    {
        if (Member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>A value from the file; references and assets are resolved when the file is built.</summary>
internal abstract class ValueSpec
{
    protected ValueSpec(string place) => Place = place;

    public string Place { get; }
}

/// <summary>A plain value converted at parse time.</summary>
internal sealed class LiteralValue(string place, object? value) : ValueSpec(place)
{
    public object? Value { get; } = value;
}

/// <summary>A reference to an object of the same file, as the entity, its transform or one of its components.</summary>
internal sealed class ReferenceValue(string place, string id, Type target) : ValueSpec(place)
{
    public string Id { get; } = id;
    public Type Target { get; } = target;
}

/// <summary>An asset named by address, resolved through the world's asset resolver.</summary>
internal sealed class AssetValue(string place, string address, Type target) : ValueSpec(place)
{
    public string Address { get; } = address;
    public Type Target { get; } = target;
}

/// <summary>An array or list of values.</summary>
internal sealed class ListValue(string place, Type collectionType, Type elementType, List<ValueSpec> items) : ValueSpec(place)
{
    public Type CollectionType { get; } = collectionType;
    public Type ElementType { get; } = elementType;
    public List<ValueSpec> Items { get; } = items;
}

/// <summary>A plain data object whose public fields the file sets.</summary>
internal sealed class DataValue(string place, Type type, List<FieldSpec> fields) : ValueSpec(place)
{
    public Type Type { get; } = type;
    public List<FieldSpec> Fields { get; } = fields;
}
