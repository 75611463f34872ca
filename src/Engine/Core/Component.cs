namespace Engine;

/// <summary>
/// A piece of state or behaviour attached to an <see cref="Entity"/>. It is enabled in the world while
/// its entity is active in the hierarchy and its own <see cref="Enabled"/> flag is set.
/// </summary>
[ScriptVisible]
public abstract class Component : EngineObject
{
    Entity? _entity;

    /// <summary>A component starts unattached; adding it to an entity attaches it.</summary>
    protected Component()
    {
    }

    /// <summary>The name of the entity this component is attached to ("" while unattached); setting it renames the entity.</summary>
    public override string Name
    {
        get => _entity?.Name ?? "";
        set => Entity.Name = value;
    }

    /// <summary>The entity this component is attached to.</summary>
    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity");

    /// <summary>The transform of the entity.</summary>
    public Transform Transform => Entity.Transform;

    /// <summary>The world the entity lives in.</summary>
    public World World => Entity.World;

    /// <summary>The component's own switch; it runs only while this and its entity's activity are on.</summary>
    public bool Enabled
    {
        get => !HasFlag(ObjectFlags.Disabled);
        set
        {
            if (Enabled == value)
                return;
            bool before = IsActiveAndEnabled;
            SetFlag(ObjectFlags.Disabled, !value);
            Entity.World.UpdateEnabledState(this, before);
        }
    }

    /// <summary>True when the component is enabled and its entity is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && _entity is { IsAlive: true, ActiveInHierarchy: true } && !IsDestroyed;

    /// <summary>Set while the component is registered as enabled with its world.</summary>
    internal bool IsRegistered
    {
        get => HasFlag(ObjectFlags.Registered);
        set => SetFlag(ObjectFlags.Registered, value);
    }

    /// <summary>Runs once, when the component has been added and its fields set.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once, when the component or its entity is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    internal void Attach(Entity entity)
    {
        _entity = entity;
    }

    private protected override void DestroyCore()
    {
        // A component made on its own (a script's New) was never attached, so it has no hooks to run.
        if (_entity is null)
            MarkDestroyed();
        else
            _entity.RemoveComponent(this);
    }

    internal void Teardown()
    {
        var world = Entity.World;
        if (IsRegistered)
            world.Unregister(this, callHook: true);
        world.RunHook(this, "OnDestroy", static c => c.OnDestroy());
        MarkDestroyed();
    }

    /// <summary>The component's type and its entity's name, for logs.</summary>
    public override string ToString() => _entity is null ? GetType().Name : $"{GetType().Name} on '{_entity.Name}'";
}
