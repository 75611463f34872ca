using Engine;

namespace Base.Managers.Scene;

/// <summary>A tracked object that the scene manager's per-frame step updates while it is alive.</summary>
[ScriptVisible]
public abstract class LiveObject : SceneObject
{
    /// <summary>False once the object should no longer be updated.</summary>
    public abstract bool IsAlive { get; }

    /// <summary>Runs in the manager's per-frame step while <see cref="IsAlive"/> is true.</summary>
    public abstract void OnUpdating();
}
