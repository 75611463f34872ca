using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Cameras;

/// <summary>The virtual cameras of one world that are active, in activation order, and the world's camera clock.</summary>
internal sealed class CameraRegistry
{
    static readonly ConditionalWeakTable<World, CameraRegistry> s_registries = new();

    readonly List<VirtualCamera> _active = new();
    readonly List<(object Owner, VirtualCamera Camera, CameraBlend? Blend)> _overrides = new();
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

    /// <summary>
    /// Makes <paramref name="camera"/> the one shown for <paramref name="owner"/>, blended to with <paramref name="blend"/>
    /// (null: the brain's own), or withdraws the owner's camera when null.
    /// </summary>
    public void Override(object owner, VirtualCamera? camera, CameraBlend? blend = null)
    {
        int at = -1;
        for (int i = 0; i < _overrides.Count && at < 0; i++)
            if (ReferenceEquals(_overrides[i].Owner, owner))
                at = i;
        if (at >= 0 && camera is not null && ReferenceEquals(_overrides[at].Camera, camera) && Nullable.Equals(_overrides[at].Blend, blend))
            return;
        if (at >= 0)
            _overrides.RemoveAt(at);
        if (camera is not null)
            _overrides.Add((owner, camera, blend));
    }

    /// <summary>The blend an override asked for its camera; null when the camera is not an override's or its owner gave none.</summary>
    public CameraBlend? OverrideBlend(VirtualCamera camera)
    {
        for (int i = _overrides.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_overrides[i].Camera, camera))
                return _overrides[i].Blend;
        return null;
    }

    /// <summary>
    /// The camera shown: the latest override whose camera is alive, else the active camera of highest priority; of
    /// equal priorities, the one activated latest. Null when there is none.
    /// </summary>
    public VirtualCamera? Top()
    {
        for (int i = _overrides.Count - 1; i >= 0; i--)
            if (_overrides[i].Camera.IsAlive)
                return _overrides[i].Camera;
        VirtualCamera? best = null;
        foreach (var camera in _active)
            if (best is null || camera.Priority > best.Priority
                || (camera.Priority == best.Priority && camera.ActivationOrder > best.ActivationOrder))
                best = camera;
        return best;
    }
}
