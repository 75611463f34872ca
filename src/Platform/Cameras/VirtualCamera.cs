using System.Numerics;
using Engine;

namespace Platform.Cameras;

/// <summary>
/// A camera placement that the brain on the main camera can show. While its entity is active it is a candidate;
/// the brain shows the candidate of highest priority. Each frame it is shown, its update runs the body stage
/// (a <see cref="CameraBody"/> on its entity), then the aim stage (a <see cref="CameraAim"/>), each followed by
/// its extensions, and writes the base pose back to its own transform.
/// </summary>
[ScriptVisible]
public sealed class VirtualCamera : Component
{
    readonly List<CameraExtension> _added = new();
    readonly List<CameraExtension> _running = new();
    CameraLens _lens = new();
    long _lastUpdateFrame = -1;

    /// <summary>Of the active cameras, the brain shows the one of highest priority (default 10); of equals, the latest activated.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>The object the body follows, or null.</summary>
    public Transform? FollowTarget { get; set; }

    /// <summary>The object the aim looks at, or null.</summary>
    public Transform? AimTarget { get; set; }

    /// <summary>The lens the main camera takes while this camera is shown; checked when set.</summary>
    public CameraLens Lens
    {
        get => _lens;
        set
        {
            value.Check($"virtual camera '{Name}'");
            _lens = value;
        }
    }

    /// <summary>
    /// True when the camera was updated on the previous frame, so its stages may damp from there. Set it false to
    /// make the next update place the camera without damping.
    /// </summary>
    public bool HasPreviousFrame { get; set; }

    /// <summary>The state of the camera's latest update.</summary>
    public CameraState State { get; private set; }

    /// <summary>The extensions added to this camera from other entities, in the order added.</summary>
    [ScriptHidden]
    public IReadOnlyList<CameraExtension> AddedExtensions => _added;

    /// <summary>
    /// Makes <paramref name="extension"/> serve this camera too; it runs after those on the camera's own entity,
    /// which serve it already, so adding one of those changes nothing.
    /// </summary>
    [ScriptHidden]
    public void AddExtension(CameraExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        if (!extension.IsAlive)
            throw new ArgumentException($"cannot add destroyed {extension} to virtual camera '{Name}'", nameof(extension));
        if (extension.Entity != Entity && !_added.Contains(extension))
            _added.Add(extension);
    }

    /// <summary>Stops <paramref name="extension"/> serving this camera and drops its extra state; false if it was not added.</summary>
    [ScriptHidden]
    public bool RemoveExtension(CameraExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        if (!_added.Remove(extension))
            return false;
        extension.Forget(this);
        return true;
    }

    /// <summary>Order of the latest activation among the cameras of the world; higher is later.</summary>
    internal long ActivationOrder { get; set; }

    /// <summary>Runs the camera's stages for <paramref name="frame"/>, once however often it is asked.</summary>
    internal void UpdateState(Vector3 up, float aspect, float deltaTime, long frame)
    {
        if (frame == _lastUpdateFrame)
            return;
        // A camera that was not updated on the frame before has nothing current to damp from.
        if (frame != _lastUpdateFrame + 1)
            HasPreviousFrame = false;
        _lastUpdateFrame = frame;
        if (!HasPreviousFrame)
            deltaTime = CameraClock.Snap;

        var lens = _lens;
        lens.Aspect = aspect;
        var state = CameraState.At(Transform.Position, Transform.Rotation, up, lens);
        if (AimTarget is { } aim && aim.Entity.IsAlive)
        {
            state.HasAimTarget = true;
            state.AimPoint = aim.Position;
        }
        CollectExtensions();
        if (Entity.Get<CameraBody>() is { Enabled: true } body)
            body.Move(this, ref state, deltaTime);
        RunExtensions(CameraStage.Body, ref state, deltaTime);
        if (Entity.Get<CameraAim>() is { Enabled: true } aimStage)
            aimStage.Orient(this, ref state, deltaTime);
        RunExtensions(CameraStage.Aim, ref state, deltaTime);

        Transform.SetPositionAndRotation(state.BasePosition, state.BaseRotation);
        State = state;
        HasPreviousFrame = true;
    }

    void CollectExtensions()
    {
        _running.Clear();
        Entity.GetAll(_running);
        _added.RemoveAll(static e => !e.IsAlive);
        _running.AddRange(_added);
    }

    void RunExtensions(CameraStage stage, ref CameraState state, float deltaTime)
    {
        foreach (var extension in _running)
            if (extension.IsActiveAndEnabled)
                extension.AfterStage(this, stage, ref state, deltaTime);
    }

    /// <summary>Enters the running cameras, so a brain may pick it.</summary>
    protected override void OnEnable() => CameraRegistry.Of(World).Activate(this);

    /// <summary>Leaves the running cameras.</summary>
    protected override void OnDisable() => CameraRegistry.Of(World).Deactivate(this);

    /// <summary>Lets every extension forget the state it kept for this camera.</summary>
    protected override void OnDestroy()
    {
        CollectExtensions();
        foreach (var extension in _running)
            extension.Forget(this);
        _running.Clear();
        _added.Clear();
    }
}
