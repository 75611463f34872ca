using System.Collections;

namespace Engine;

/// <summary>
/// A parsed scene or template file: a tree of objects with their transforms and components. Parsing checks
/// every type, field, value and reference; building resolves assets first, so a file either builds whole or
/// adds nothing. The format is documented in content/FORMATS.md.
/// </summary>
public sealed class SceneFile
{
    List<ObjectSpec> _roots;

    SceneFile(string name, string fileName, List<ObjectSpec> roots)
    {
        Name = name;
        FileName = fileName;
        _roots = roots;
    }

    /// <summary>The scene's name: the file's "name", else the file name without extension.</summary>
    public string Name { get; private set; }

    /// <summary>The file name or address used in error messages.</summary>
    public string FileName { get; private set; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>Parses JSON text; throws <see cref="SceneFileException"/> naming the file and the place of the first fault.</summary>
    public static SceneFile Parse(string json, string fileName)
    {
        var (name, roots) = SceneFileParser.Parse(json, fileName);
        return new SceneFile(name, fileName, roots);
    }

    /// <summary>Takes the objects of <paramref name="source"/> (a changed file) in place of its own; what was built from it before stays as it is.</summary>
    public void CopyFrom(SceneFile source)
    {
        ArgumentNullException.ThrowIfNull(source);
        (Name, FileName, _roots) = (source.Name, source.FileName, source._roots);
    }

    /// <summary>
    /// Builds the objects of the file into <paramref name="scene"/>, under <paramref name="parent"/> when given
    /// (the file's poses are then local to it), and returns the new roots. Creation and enable hooks run once all
    /// objects exist and every field is set.
    /// </summary>
    public IReadOnlyList<Entity> Build(World world, EngineScene scene, Transform? parent)
    {
        var assets = new Dictionary<AssetValue, object?>();
        var layers = new Dictionary<ObjectSpec, int>();
        foreach (var root in _roots)
            Prepare(world, root, assets, layers);

        var entities = new Dictionary<string, Entity>(StringComparer.Ordinal);
        var created = new List<(Component Component, ComponentSpec Spec)>();
        var roots = new List<Entity>();
        foreach (var root in _roots)
            roots.Add(Create(world, scene, parent, root, layers, entities, created));

        foreach (var (component, spec) in created)
        {
            foreach (var field in spec.Fields)
            {
                try
                {
                    field.Assign(component, Evaluate(field.Value, entities, assets));
                }
                catch (Exception e)
                {
                    // A setter refused its value: take back what was built so nothing half-made stays in the scene.
                    foreach (var root in roots)
                        EngineObject.DestroyNow(root);
                    var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                    throw new SceneFileException(FileName, field.Value.Place, $"the value was refused: {cause.Message}", cause);
                }
            }
        }

        world.InitializeAll(created.Select(c => c.Component).ToList());
        return roots;
    }

    void Prepare(World world, ObjectSpec spec, Dictionary<AssetValue, object?> assets, Dictionary<ObjectSpec, int> layers)
    {
        int layer = spec.Layer ?? 0;
        if (spec.LayerName is not null)
        {
            layer = world.Layers.IndexOf(spec.LayerName);
            if (layer < 0)
                throw new SceneFileException(FileName, spec.Place + ".layer", $"unknown layer name '{spec.LayerName}'");
        }
        layers[spec] = layer;
        foreach (var c in spec.Components)
            foreach (var f in c.Fields)
                ResolveAssets(world, f.Value, assets);
        foreach (var child in spec.Children)
            Prepare(world, child, assets, layers);
    }

    void ResolveAssets(World world, ValueSpec value, Dictionary<AssetValue, object?> assets)
    {
        switch (value)
        {
            case AssetValue a:
                var resolver = world.AssetResolver
                    ?? throw new SceneFileException(FileName, a.Place, $"asset '{a.Address}' cannot be loaded: no asset resolver is installed");
                object? asset;
                try
                {
                    asset = resolver(a.Address, a.Target);
                }
                catch (Exception e)
                {
                    throw new SceneFileException(FileName, a.Place, $"asset '{a.Address}' failed to load: {e.Message}", e);
                }
                if (asset is null)
                    throw new SceneFileException(FileName, a.Place, $"asset '{a.Address}' was not found");
                if (!a.Target.IsInstanceOfType(asset))
                    throw new SceneFileException(FileName, a.Place, $"asset '{a.Address}' is a {asset.GetType().Name}, not a {a.Target.Name}");
                assets[a] = asset;
                break;
            case ListValue l:
                foreach (var item in l.Items)
                    ResolveAssets(world, item, assets);
                break;
            case DataValue d:
                foreach (var f in d.Fields)
                    ResolveAssets(world, f.Value, assets);
                break;
        }
    }

    static Entity Create(World world, EngineScene scene, Transform? parent, ObjectSpec spec, Dictionary<ObjectSpec, int> layers,
        Dictionary<string, Entity> entities, List<(Component, ComponentSpec)> created)
    {
        var entity = new Entity(spec.Name, world, scene, spec.Active) { Layer = layers[spec], Tag = spec.Tag };
        if (parent is not null)
            entity.Transform.SetParent(parent, keepWorldPose: false);
        entity.Transform.LocalPosition = spec.Position;
        entity.Transform.LocalRotation = spec.Rotation;
        entity.Transform.LocalScale = spec.Scale;
        if (spec.Id is not null)
            entities[spec.Id] = entity;
        foreach (var c in spec.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            entity.AttachUninitialized(component);
            created.Add((component, c));
        }
        foreach (var child in spec.Children)
            Create(world, scene, entity.Transform, child, layers, entities, created);
        return entity;
    }

    static object? Evaluate(ValueSpec value, Dictionary<string, Entity> entities, Dictionary<AssetValue, object?> assets)
    {
        switch (value)
        {
            case LiteralValue l:
                return l.Value;
            case AssetValue a:
                return assets[a];
            case ReferenceValue r:
                var entity = entities[r.Id];
                if (r.Target == typeof(Entity))
                    return entity;
                if (r.Target == typeof(Transform))
                    return entity.Transform;
                return entity.Components.First(r.Target.IsInstanceOfType);
            case ListValue list:
                if (list.CollectionType.IsArray)
                {
                    var array = Array.CreateInstance(list.ElementType, list.Items.Count);
                    for (int i = 0; i < list.Items.Count; i++)
                        array.SetValue(Evaluate(list.Items[i], entities, assets), i);
                    return array;
                }
                var collection = (IList)Activator.CreateInstance(list.CollectionType)!;
                foreach (var item in list.Items)
                    collection.Add(Evaluate(item, entities, assets));
                return collection;
            case DataValue data:
                var target = Activator.CreateInstance(data.Type)!;
                foreach (var f in data.Fields)
                    f.Assign(target, Evaluate(f.Value, entities, assets));
                return target;
            default:
                throw new InvalidOperationException($"unknown value kind {value.GetType().Name}");
        }
    }
}
