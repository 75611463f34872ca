using Engine;

namespace Base.Managers;

/// <summary>
/// Base of engine components that must exist once: the first one created registers itself, survives scene
/// changes, and any later one destroys itself. Asking for <see cref="Instance"/> makes one when none exists.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>, new()
{
    static T? instance;

    /// <summary>
    /// The registered <typeparamref name="T"/>; when none is alive, the first one found in the loaded scenes, or a new
    /// one on a new object named after the type, in the current world.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
                instance = FindLoaded() ?? new Entity(typeof(T).Name).Add<T>();
            return instance;
        }
    }

    /// <summary>The registered <typeparamref name="T"/> while it is alive, or null; unlike <see cref="Instance"/> it never makes one.</summary>
    public static T? Existing => instance is { IsAlive: true } ? instance : null;

    /// <summary>Destroys this component: at the end of the frame while the game plays, at once otherwise.</summary>
    public void DestroySelf()
    {
        if (World.App.IsPlaying)
            Destroy(this);
        else
            DestroyNow(this);
    }

    /// <summary>Keeps the object across scene changes, then registers this component or, when another is alive, destroys it.</summary>
    protected override void OnCreate()
    {
        World.Scenes.KeepAcrossScenes(RootOf(Entity));
        if (instance is null || !instance.IsAlive)
            instance = (T)this;
        else if (instance != this)
            DestroySelf();
    }

    static Entity RootOf(Entity entity)
    {
        var t = entity.Transform;
        while (t.Parent is not null)
            t = t.Parent;
        return t.Entity;
    }

    static T? FindLoaded()
    {
        var roots = new List<Entity>();
        foreach (var scene in World.Current.Scenes.All)
        {
            roots.Clear();
            scene.GetRoots(roots);
            foreach (var root in roots)
                if (root.GetInChildren<T>(includeInactive: true) is { } found)
                    return found;
        }
        return null;
    }
}
