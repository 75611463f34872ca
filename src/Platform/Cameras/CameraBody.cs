using Engine;

namespace Platform.Cameras;

/// <summary>
/// The body stage of the virtual camera on the same entity: it sets the state's base position. A camera with no
/// enabled body stays where its own transform is.
/// </summary>
public abstract class CameraBody : Component
{
    /// <summary>
    /// Places the camera for this frame. <paramref name="state"/> comes in at the camera transform's pose, which is
    /// where the body put it on the previous frame; a negative <paramref name="deltaTime"/> asks for no damping.
    /// </summary>
    protected internal abstract void Move(VirtualCamera camera, ref CameraState state, float deltaTime);
}
