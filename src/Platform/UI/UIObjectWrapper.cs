using Engine;

namespace Platform.UI;

/// <summary>
/// Holds a scene object so a graph placeholder can show it: the object is put under the wrapper's own root, on the
/// layer that only the graph cameras draw. It can be shown, hidden and disposed; disposing destroys the root and
/// what is still under it.
/// </summary>
[ScriptVisible]
public sealed class UIObjectWrapper
{
    /// <summary>The layer wrapped objects are moved to; only graph cameras draw it.</summary>
    public const int Layer = 31;

    /// <summary>Wraps <paramref name="target"/>, keeping its local position, rotation and scale.</summary>
    public UIObjectWrapper(Entity target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive)
            throw new ArgumentException($"cannot wrap '{target.Name}': it is destroyed", nameof(target));
        Target = target;
        Root = new Entity("UI wrapper of " + target.Name);
        target.World.Scenes.KeepAcrossScenes(Root);
        target.Transform.SetParent(Root.Transform, keepWorldPose: false);
        SetLayer(target, Layer);
    }

    /// <summary>The wrapped object.</summary>
    public Entity Target { get; }

    /// <summary>The object the wrapper puts the target under; the graph places it in front of its camera.</summary>
    public Entity Root { get; }

    /// <summary>False keeps the graph from showing the object.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Makes the object show again.</summary>
    public void Show() => Visible = true;

    /// <summary>Keeps the object from showing.</summary>
    public void Hide() => Visible = false;

    /// <summary>Destroys the root and what is still under it; a second call does nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Visible = false;
        if (Root.IsAlive)
            EngineObject.Destroy(Root);
    }

    static void SetLayer(Entity entity, int layer)
    {
        entity.Layer = layer;
        for (int i = 0; i < entity.Transform.ChildCount; i++)
            SetLayer(entity.Transform.GetChild(i).Entity, layer);
    }
}
