using Engine;

namespace Platform.Cameras;

/// <summary>
/// The aim stage of the virtual camera on the same entity: it sets the state's base rotation, after the body and
/// its extensions. A camera with no enabled aim keeps its own transform's rotation.
/// </summary>
public abstract class CameraAim : Component
{
    /// <summary>Turns the camera for this frame; a negative <paramref name="deltaTime"/> asks for no damping.</summary>
    protected internal abstract void Orient(VirtualCamera camera, ref CameraState state, float deltaTime);
}
