using Engine;
using Engine.Rendering;
using Platform.Cameras;

namespace Base.Managers;

/// <summary>
/// The component on the main camera's object that publishes that camera and its virtual-camera brain to scripts.
/// There is one; it survives scene changes with its object.
/// </summary>
[ScriptVisible]
public sealed class CameraManager : ComponentSingleton<CameraManager>
{
    /// <summary>The camera on the object of the instance created last.</summary>
    public static Camera? _mainCamera;

    CameraBrain? _cameraBrain;

    /// <summary>The one camera manager: the registered one, or one made on a new object when there is none.</summary>
    public static new CameraManager Instance => ComponentSingleton<CameraManager>.Instance;

    /// <summary>The main camera.</summary>
    public static Camera? mainCamera => _mainCamera;

    /// <summary>The virtual-camera brain on the main camera's object.</summary>
    public CameraBrain? cameraBrain => _cameraBrain;

    /// <summary>Takes the camera and the brain of its object, then registers as the one instance.</summary>
    protected override void OnCreate()
    {
        _mainCamera = Entity.Get<Camera>();
        _cameraBrain = Entity.Get<CameraBrain>();
        base.OnCreate();
    }
}
