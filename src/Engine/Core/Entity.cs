namespace Engine;

/// <summary>
/// An object in a scene: a transform in the hierarchy, a layer, a tag, an activity switch and components.
/// </summary>
[ScriptVisible]
public sealed class Entity : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;
    EngineScene? _scene;

    /// <summary>Creates an active, empty entity as a root of the current world's active scene.</summary>
    public Entity(string name = "Entity") : this(name, World.Current, null)
    {
    }

    internal Entity(string name, World world, EngineScene? scene, bool active = true)
    {
        Name = name;
        World = world;
        _activeSelf = active;
        Transform = new Transform(this);
        _scene = scene ?? world.Scenes.Active;
        _scene.RootTransforms.Add(Transform);
    }

    /// <summary>Display name; not unique.</summary>
    public override string Name { get; set; }

    /// <summary>The world this entity belongs to.</summary>
    public World World { get; }

    /// <summary>Position, rotation, scale and hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The layer (0 to 31), used by camera culling masks and physics query masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of '{Name}' must be 0 to 31");
            _layer = value;
        }
    }

    /// <summary>A free-form tag; empty when none.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The entity's own activity switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this entity and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Entity._activeSelf)
                    return false;
            return !IsDestroyed;
        }
    }

    /// <summary>The scene whose root this entity is, or is under.</summary>
    public EngineScene Scene
    {
        get
        {
            var root = Transform;
            while (root.Parent is not null)
                root = root.Parent;
            return root.Entity._scene!;
        }
    }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Switches the entity on or off; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        var activity = CaptureActivity();
        _activeSelf = active;
        ApplyActivity(activity);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> and runs its creation and enable hooks.</summary>
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    /// <summary>Adds a component of the given type, which needs a public parameterless constructor.</summary>
    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new ArgumentException($"cannot create component '{type.FullName}'", nameof(type));
        return Add(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or a subclass), or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed)
                return match;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    /// <summary>Finds the first component of type <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="into"/>.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed)
                into.Add(match);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this entity or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = Get<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Entity.GetInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> on this entity and below it.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetAll(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Entity.GetAllInChildren(into, includeInactive);
    }

    Component Add(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed entity '{Name}'");
        AttachUninitialized(component);
        World.Initialize(component);
        return component;
    }

    /// <summary>Attaches without running hooks; the scene loader sets fields first, then initializes.</summary>
    internal void AttachUninitialized(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component)
    {
        if (!_components.Contains(component))
            return;
        component.Teardown();
        _components.Remove(component);
    }

    internal void SetRootScene(EngineScene scene) => _scene = scene;

    /// <summary>The components of this subtree with whether each was active and enabled.</summary>
    internal List<(Component Component, bool Before)> CaptureActivity()
    {
        var list = new List<(Component, bool)>();
        Collect(this, list);
        return list;

        static void Collect(Entity e, List<(Component, bool)> list)
        {
            foreach (var c in e._components)
                list.Add((c, c.IsActiveAndEnabled));
            foreach (var child in e.Transform.Children)
                Collect(child.Entity, list);
        }
    }

    internal void ApplyActivity(List<(Component Component, bool Before)> activity)
    {
        foreach (var (component, before) in activity)
            if (!component.IsDestroyed)
                World.UpdateEnabledState(component, before);
    }

    private protected override void DestroyCore()
    {
        // Disable the whole subtree first, so no hook of a dying object sees a half-destroyed sibling.
        var all = new List<Entity>();
        CollectSubtree(this, all);
        foreach (var e in all)
            foreach (var c in e._components)
                if (c.IsRegistered)
                    World.Unregister(c, callHook: true);
        foreach (var e in all)
        {
            foreach (var c in e._components.ToArray())
                c.Teardown();
            e._components.Clear();
        }
        Transform.DetachForDestroy();
        foreach (var e in all)
            e.MarkDestroyed();

        static void CollectSubtree(Entity e, List<Entity> into)
        {
            into.Add(e);
            foreach (var child in e.Transform.Children)
                CollectSubtree(child.Entity, into);
        }
    }
}
