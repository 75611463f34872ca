using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Cameras;

/// <summary>The virtual cameras of one world that are active, in activation order, and the world's camera clock.</summary>
internal sealed class CameraRegistry
{
    static readonly ConditionalWeakTable<World, CameraRegistry> s_registries = new();

    readonly List<VirtualCamera> _active = new();
    long _activations;

    CameraRegistry(World world) => Clock = new CameraClock(world.Time);

    public CameraClock Clock { get; }

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static CameraRegistry Of(World world) => s_registries.GetValue(world, static w => new CameraRegistry(w));

    /// <summary>Takes a camera that has just become active; it is now the latest activated.</summary>
    public void Activate(VirtualCamera camera)
    {
        camera.ActivationOrder = ++_activations;
        _active.Add(camera);
    }

    public void Deactivate(VirtualCamera camera) => _active.Remove(camera);

    /// <summary>The active camera of highest priority; of equal priorities, the one activated latest. Null when none is active.</summary>
    public VirtualCamera? Top()
    {
        VirtualCamera? best = null;
        foreach (var camera in _active)
            if (best is null || camera.Priority > best.Priority
                || (camera.Priority == best.Priority && camera.ActivationOrder > best.ActivationOrder))
                best = camera;
        return best;
    }
}
