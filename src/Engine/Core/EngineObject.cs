namespace Engine;

/// <summary>
/// Base of everything the engine owns: a name, a process-unique id and explicit liveness. Destroying is
/// deferred to the end of the frame; <see cref="DestroyNow"/> is the immediate form for use outside play.
/// </summary>
[ScriptVisible]
public abstract class EngineObject
{
    static int s_nextId;

    // Every flag of this object and of its subclasses in one byte: a behaviour's own fields then start within the
    // cache line the frame loop's dispatch reads, so a pass over thousands of them misses the cache less often.
    ObjectFlags _flags;

    /// <summary>Gives the object the next process-wide id.</summary>
    protected EngineObject()
    {
        Id = Interlocked.Increment(ref s_nextId);
    }

    // Kept by each kind of object rather than here: a component reads its entity's, and has no field for it.
    /// <summary>Display name; not unique.</summary>
    public abstract string Name { get; set; }

    /// <summary>Unique for the life of the process.</summary>
    public int Id { get; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed => HasFlag(ObjectFlags.Destroyed);

    internal bool IsDestroyPending
    {
        get => HasFlag(ObjectFlags.DestroyPending);
        set => SetFlag(ObjectFlags.DestroyPending, value);
    }

    /// <summary>True once a destroy is asked for, deferred or done.</summary>
    public bool IsDestroyRequested => IsDestroyPending || IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame; a second request is ignored.</summary>
    public static void Destroy(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || target.IsDestroyPending)
            return;
        target.IsDestroyPending = true;
        World.Current.QueueDestroy(target);
    }

    /// <summary>Destroys the object at once, running its teardown hooks before returning.</summary>
    public static void DestroyNow(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            return;
        target.DestroyCore();
    }

    /// <summary>True when <paramref name="o"/> is non-null and alive: the check scripts and helpers use.</summary>
    public static bool IsValid(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Tears the object down; called once.</summary>
    private protected abstract void DestroyCore();

    private protected void MarkDestroyed() => SetFlag(ObjectFlags.Destroyed, true);

    private protected bool HasFlag(ObjectFlags flag) => (_flags & flag) != 0;

    private protected void SetFlag(ObjectFlags flag, bool on) => _flags = on ? _flags | flag : _flags & ~flag;

    /// <summary>The object's type and name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
