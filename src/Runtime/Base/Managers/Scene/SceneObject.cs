using Engine;

namespace Base.Managers.Scene;

/// <summary>An object the scene manager can track, through the transform of its graph.</summary>
[ScriptVisible]
public abstract class SceneObject
{
    /// <summary>The transform at the top of the object's graph.</summary>
    public abstract Transform Graph { get; }
}
