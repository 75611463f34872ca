using Engine;

namespace Platform.Cameras;

/// <summary>
/// A step added to virtual cameras' updates: it hears every camera it serves after each stage, with the
/// camera's state to read and correct. It serves the virtual camera on its own entity and any camera it is
/// added to with <see cref="VirtualCamera.AddExtension"/>, and keeps extra state for each of them.
/// </summary>
public abstract class CameraExtension : Component
{
    readonly Dictionary<VirtualCamera, object> _states = new();

    /// <summary>
    /// Runs after <paramref name="stage"/> of <paramref name="camera"/>'s update. Corrections go into the state's
    /// shifts and score; a negative <paramref name="deltaTime"/> asks for no damping (see <see cref="CameraClock"/>).
    /// </summary>
    protected internal abstract void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime);

    /// <summary>The extra state this extension keeps for <paramref name="camera"/>, made on first use.</summary>
    protected T StateFor<T>(VirtualCamera camera) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!_states.TryGetValue(camera, out var state))
        {
            state = new T();
            _states.Add(camera, state);
        }
        return state as T ?? throw new InvalidOperationException(
            $"{this} keeps a {state.GetType().Name} for camera '{camera.Name}', not a {typeof(T).Name}");
    }

    /// <summary>Appends the extra state of every camera that has one of type <typeparamref name="T"/>.</summary>
    protected void CollectStates<T>(List<T> into) where T : class
    {
        foreach (var state in _states.Values)
            if (state is T match)
                into.Add(match);
    }

    /// <summary>Drops the extra state of a camera this extension no longer serves.</summary>
    internal void Forget(VirtualCamera camera) => _states.Remove(camera);

    /// <summary>Drops every camera's extra state.</summary>
    protected override void OnDestroy() => _states.Clear();
}
