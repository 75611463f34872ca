using Engine;

namespace Platform.Cameras;

/// <summary>
/// Lets a driver such as a cutscene show a virtual camera whatever the priorities: while an owner holds an override,
/// the brain shows its camera (the latest owner's, when several hold one) and blends to and from it as to any other.
/// </summary>
public static class CameraOverrides
{
    /// <summary>
    /// Shows <paramref name="camera"/> for <paramref name="owner"/>, blending to it with <paramref name="blend"/> (null:
    /// the brain's default blend); a null camera withdraws the owner's override.
    /// </summary>
    public static void Set(World world, object owner, VirtualCamera? camera, CameraBlend? blend = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(owner);
        blend?.Check($"camera override of {owner}");
        CameraRegistry.Of(world).Override(owner, camera, blend);
    }
}
