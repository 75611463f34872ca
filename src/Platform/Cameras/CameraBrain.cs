using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Platform.Cameras;

/// <summary>
/// Drives the <see cref="Camera"/> on its own entity from the world's virtual cameras. After every frame's
/// behaviours have run (so targets have moved) it takes the active virtual camera of highest priority, the latest
/// activated of equals, updates it and writes its pose and lens to the camera. When another camera takes over it
/// blends from the previous picture over <see cref="DefaultBlend"/>; the first camera, and any camera after a
/// time with none active, is cut to. With no active virtual camera the camera keeps its last pose and lens.
/// </summary>
[ScriptVisible]
public sealed class CameraBrain : Behaviour
{
    CameraBlend _defaultBlend = new(2f, BlendEasing.EaseInOut);
    Vector3 _up = Vector3.AxisY;
    VirtualCamera? _current;
    CameraTransition? _transition;
    bool _warnedNoCamera;

    /// <summary>The blend used whenever another virtual camera takes over; a zero duration cuts.</summary>
    public CameraBlend DefaultBlend
    {
        get => _defaultBlend;
        set
        {
            value.Check($"camera brain on '{Name}'");
            _defaultBlend = value;
        }
    }

    /// <summary>The world's up direction that aims keep the cameras upright against; stored at unit length.</summary>
    public Vector3 UpDirection
    {
        get => _up;
        set => _up = value.LengthSquared() > 1e-12f && float.IsFinite(value.X + value.Y + value.Z)
            ? Vector3.Normalize(value)
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"up direction of camera brain on '{Name}' must be a finite, non-zero vector");
    }

    /// <summary>The virtual camera shown, or being blended to; null when none is active.</summary>
    public VirtualCamera? CurrentCamera => _current;

    /// <summary>True while a blend towards <see cref="CurrentCamera"/> runs.</summary>
    public bool IsBlending => _transition is not null;

    /// <summary>The weight of <see cref="CurrentCamera"/> in the picture: below 1 while blending, else 1.</summary>
    public float BlendWeight => _transition?.Weight ?? 1f;

    /// <summary>The state last written to the camera.</summary>
    public CameraState Output { get; private set; }

    /// <summary>Forgets the last live camera and blend, so the brain cuts to the top camera on its next frame.</summary>
    protected override void OnEnable()
    {
        _current = null;
        _transition = null;
        _warnedNoCamera = false;
    }

    /// <summary>Picks the top-priority virtual camera, blends toward it and writes the result to the camera on this object.</summary>
    protected override void OnAfterFrame()
    {
        var camera = Entity.Get<Camera>();
        if (camera is null)
        {
            if (!_warnedNoCamera)
                World.Log.Warning($"camera brain on '{Entity.Name}' has no Camera to drive");
            _warnedNoCamera = true;
            return;
        }
        var top = CameraRegistry.Of(World).Top();
        if (top is null)
        {
            _current = null;
            _transition = null;
            return;
        }
        if (top != _current)
            SwitchTo(top, CameraRegistry.Of(World).OverrideBlend(top) ?? _defaultBlend);

        float deltaTime = CameraClock.Of(World).Delta;
        long frame = World.Time.FrameCount;
        float aspect = camera.Aspect;
        top.UpdateState(_up, aspect, deltaTime, frame);
        var state = top.State;
        if (_transition is not null)
        {
            _transition.Advance(deltaTime);
            if (_transition.IsDone)
                _transition = null;
            else
                state = CameraState.Blend(_transition.From(_up, aspect, deltaTime, frame), state, _transition.Weight);
        }
        Output = state;
        Apply(camera, state);
    }

    void SwitchTo(VirtualCamera top, CameraBlend blend)
    {
        if (_current is null || blend.Duration <= 0f)
            _transition = null;
        else
            // Mid-blend, the picture on screen is a mix of cameras: blend on from that mix as it stands.
            _transition = new CameraTransition(_transition is null ? _current : null, Output, blend);
        _current = top;
    }

    static void Apply(Camera camera, in CameraState state)
    {
        camera.Transform.SetPositionAndRotation(state.Position, state.Rotation);
        var lens = state.Lens;
        camera.Orthographic = lens.Orthographic;
        camera.FieldOfView = lens.FieldOfView;
        camera.OrthographicSize = lens.OrthographicSize;
        camera.NearClip = lens.NearClip;
        camera.FarClip = lens.FarClip;
    }
}
