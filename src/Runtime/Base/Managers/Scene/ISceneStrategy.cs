using Engine;

namespace Base.Managers.Scene;

/// <summary>What the scene manager tells about its tracked scene objects: each one added and removed, and every frame.</summary>
[ScriptVisible]
public interface ISceneStrategy
{
    /// <summary>A tracked object was added, or the strategy was set while it was tracked.</summary>
    void OnAdded(SceneObject sceneObject);

    /// <summary>A tracked object was removed, or the strategy was replaced while it was tracked.</summary>
    void OnRemoved(SceneObject sceneObject);

    /// <summary>The manager's per-frame step.</summary>
    void OnUpdating();
}
