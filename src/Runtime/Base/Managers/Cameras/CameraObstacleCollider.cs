using System.Numerics;
using Engine;
using Engine.Physics;
using Platform.Cameras;

namespace Base.Managers;

/// <summary>
/// Keeps a virtual camera's aim target in sight: after the body stage it pulls the camera in front of geometry
/// that hides the target, walks it along the obstacle by its <see cref="ResolutionStrategy"/>, keeps it a radius
/// off surfaces and a minimum distance from the target, smoothing and damping the corrections; after the aim
/// stage it rates the shot. Ray casts never hit triggers.
/// </summary>
[ScriptVisible]
public sealed partial class CameraObstacleCollider : CameraExtension
{
    const float PrecisionSlush = 0.01f;
    const float AngleThreshold = 0.1f;
    const float Epsilon = 0.0001f;

    // Five times the slush, as single precision computes it.
    const float CornerProbeRadius = 0.049999997f;

    // Shared by every component: a trigger sphere that penetration tests place where the camera would stand.
    static Entity? s_probe;
    static SphereCollider? mCameraCollider;

    readonly RayHit[] m_CornerBuffer = new RayHit[4];
    readonly Collider[] mColliderBuffer = new Collider[5];
    readonly List<VcamExtraState> _statesScratch = new();

    float _minimumDistanceFromTarget = 0.1f;
    float _distanceLimit;
    float _minimumOcclusionTime;
    float _cameraRadius = 0.1f;
    float _optimalTargetDistance;

    /// <summary>Layers that count as obstacles (default: layer 0 only).</summary>
    public int m_CollideAgainst { get; set; } = 1;

    /// <summary>Colliders whose object carries this tag are never obstacles; empty ignores none.</summary>
    public string m_IgnoreTag { get; set; } = "";

    /// <summary>Obstacle layers that do not block the line of sight; the camera still keeps its radius off them.</summary>
    public int m_TransparentLayers { get; set; }

    /// <summary>The camera never comes closer than this to the target (at least 0.01); nearer obstacles are ignored.</summary>
    public float m_MinimumDistanceFromTarget
    {
        get => _minimumDistanceFromTarget;
        set => _minimumDistanceFromTarget = AtLeast(value, 0.01f);
    }

    /// <summary>Whether the position is corrected at all.</summary>
    public bool m_AvoidObstacles { get; set; } = true;

    /// <summary>How far from the target obstacles are searched; 0 or less searches the whole distance.</summary>
    public float m_DistanceLimit
    {
        get => _distanceLimit;
        set => _distanceLimit = AtLeast(value, 0f);
    }

    /// <summary>Seconds an occlusion must last before the camera reacts.</summary>
    public float m_MinimumOcclusionTime
    {
        get => _minimumOcclusionTime;
        set => _minimumOcclusionTime = AtLeast(value, 0f);
    }

    /// <summary>The distance the camera keeps from obstacle surfaces.</summary>
    public float m_CameraRadius
    {
        get => _cameraRadius;
        set => _cameraRadius = AtLeast(value, 0f);
    }

    /// <summary>How an occluded camera is resolved.</summary>
    public ResolutionStrategy m_Strategy { get; set; } = ResolutionStrategy.PreserveCameraHeight;

    /// <summary>The most steps taken walking around obstacles.</summary>
    public int m_MaximumEffort { get; set; } = 4;

    /// <summary>Seconds the camera keeps its closest position after an occlusion before moving back out.</summary>
    public float m_SmoothingTime { get; set; }

    /// <summary>Seconds to return to the normal position after an occlusion ends.</summary>
    public float m_Damping { get; set; }

    /// <summary>Seconds to move to the corrected position while occluded.</summary>
    public float m_DampingWhenOccluded { get; set; }

    /// <summary>The target distance rated best in the shot score; 0 disables the distance rating.</summary>
    public float m_OptimalTargetDistance
    {
        get => _optimalTargetDistance;
        set => _optimalTargetDistance = AtLeast(value, 0f);
    }

    /// <summary>The resolution paths recorded for debugging, one per camera that has one; this build records none.</summary>
    [ScriptHidden]
    public List<List<Vector3>> DebugPaths
    {
        get
        {
            _statesScratch.Clear();
            CollectStates(_statesScratch);
            var paths = new List<List<Vector3>>();
            foreach (var state in _statesScratch)
                if (state.debugResolutionPath.Count > 0)
                    paths.Add(state.debugResolutionPath);
            return paths;
        }
    }

    /// <summary>True when <paramref name="vcam"/>'s target was obscured or off screen on its latest frame.</summary>
    public bool IsTargetObscured(VirtualCamera vcam) => StateFor<VcamExtraState>(vcam).targetObscured;

    /// <summary>How far the latest frame's correction moved <paramref name="vcam"/>.</summary>
    public float GetCameraDisplacementDistance(VirtualCamera vcam) => StateFor<VcamExtraState>(vcam).colliderDisplacement;

    /// <summary>True when the latest frame moved <paramref name="vcam"/>.</summary>
    public bool CameraWasDisplaced(VirtualCamera vcam) => GetCameraDisplacementDistance(vcam) > 0f;

    /// <summary>The longest of the damping and smoothing times: how long a camera may still be moving.</summary>
    public float GetMaxDampTime() => MathF.Max(m_Damping, MathF.Max(m_DampingWhenOccluded, m_SmoothingTime));

    protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body)
            CorrectPosition(camera, ref state, deltaTime);
        else if (stage == CameraStage.Aim)
            RateShot(camera, ref state);
    }

    protected override void OnDestroy()
    {
        DestroyProbe();
        base.OnDestroy();
    }

    void CorrectPosition(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var extra = StateFor<VcamExtraState>(camera);
        extra.targetObscured = false;
        extra.colliderDisplacement = 0f;
        extra.debugResolutionPath.Clear();
        if (!m_AvoidObstacles)
            return;

        float now = CameraClock.Of(World).Now;
        Vector3 cameraPosition = state.Position;
        Vector3 displacement = PreserveLineOfSight(in state);
        extra.m_previousDisplacement = Vector3.Transform(extra.m_previousDisplacement, state.UndampedTurn);

        if (m_MinimumOcclusionTime > Epsilon)
        {
            if (displacement.LengthSquared() < Epsilon)
            {
                extra.occlusionStartTime = 0f;
            }
            else
            {
                if (extra.occlusionStartTime <= 0f)
                    extra.occlusionStartTime = now;
                if (now - extra.occlusionStartTime < m_MinimumOcclusionTime)
                    displacement = extra.m_previousDisplacement;
            }
        }

        if (m_SmoothingTime > Epsilon)
        {
            Vector3 position = cameraPosition + displacement;
            Vector3 away = position - state.AimPoint;
            float distance = away.Length();
            if (distance > Epsilon)
            {
                away /= distance;
                if (!AlmostZero(displacement))
                    extra.UpdateDistanceSmoothing(distance, now);
                distance = extra.ApplyDistanceSmoothing(distance, m_SmoothingTime, now);
                displacement += state.AimPoint + away * distance - position;
            }
        }

        float dampTime = m_Damping;
        if (AlmostZero(displacement))
            extra.ResetDistanceSmoothing(m_SmoothingTime, now);
        else
            dampTime = m_DampingWhenOccluded;
        bool damp = dampTime > 0f && deltaTime >= 0f && camera.HasPreviousFrame;
        if (damp)
            displacement = extra.m_previousDisplacement +
                           CameraDamping.Damp(displacement - extra.m_previousDisplacement, dampTime, deltaTime);
        extra.m_previousDisplacement = displacement;

        Vector3 correction = RespectCameraRadius(cameraPosition + displacement, in state);
        if (damp)
            correction = extra.m_previousDisplacementCorrection +
                         CameraDamping.Damp(correction - extra.m_previousDisplacementCorrection, dampTime, deltaTime);
        extra.m_previousDisplacementCorrection = correction;

        displacement += correction;
        state.PositionShift += displacement;
        extra.colliderDisplacement += displacement.Length();
    }

    void RateShot(VirtualCamera camera, ref CameraState state)
    {
        var extra = StateFor<VcamExtraState>(camera);
        extra.targetObscured = IsTargetOffscreen(in state) || IsTargetObstructed(in state);
        if (extra.targetObscured)
            state.ShotScore *= 0.2f;
        if (extra.colliderDisplacement > 0f)
            state.ShotScore *= 0.8f;

        if (m_OptimalTargetDistance > 0f && state.HasAimTarget)
        {
            float distance = Vector3.Distance(state.AimPoint, state.Position);
            float optimal = m_OptimalTargetDistance;
            float bonus = 0f;
            if (distance <= optimal)
            {
                float near = optimal * 0.5f;
                if (distance >= near)
                    bonus = 0.2f * (distance - near) / (optimal - near);
            }
            else
            {
                float beyond = distance - optimal;
                float far = optimal * 3f;
                if (beyond < far)
                    bonus = 0.2f * (1f - beyond / far);
            }
            state.ShotScore *= 1f + bonus;
        }
    }

    static float AtLeast(float value, float minimum) => float.IsNaN(value) ? minimum : MathF.Max(value, minimum);

    static bool AlmostZero(Vector3 v) => v.LengthSquared() < 0.00000001f;

    bool IsIgnored(Collider collider) =>
        !string.IsNullOrEmpty(m_IgnoreTag) && string.Equals(collider.Entity.Tag, m_IgnoreTag, StringComparison.Ordinal);

    // The nearest hit whose collider does not carry the ignore tag.
    bool RaycastIgnoreTag(in Ray ray, out RayHit hit, float length, int mask) =>
        World.Physics.Raycast(ray, out hit, length, mask, includeTriggers: false,
            ignoreTag: string.IsNullOrEmpty(m_IgnoreTag) ? null : m_IgnoreTag);

    // The probe of this component's world, made on first need; null while another world is the current one,
    // since new objects join the current world.
    SphereCollider? EnsureProbe()
    {
        if (s_probe is { IsAlive: true } && mCameraCollider is { IsAlive: true } && s_probe.World == World)
            return mCameraCollider;
        if (!World.HasCurrent || World.Current != World)
            return null;
        var probe = new Entity("Camera obstacle probe");
        var body = probe.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.DetectCollisions = false;
        var sphere = probe.Add<SphereCollider>();
        sphere.IsTrigger = true;
        s_probe = probe;
        mCameraCollider = sphere;
        return sphere;
    }

    static void DestroyProbe()
    {
        var probe = s_probe;
        s_probe = null;
        mCameraCollider = null;
        if (probe is not { IsAlive: true })
            return;
        probe.SetActive(false);
        if (probe.Get<RigidBody>() is { } body)
            EngineObject.Destroy(body);
        if (probe.Get<SphereCollider>() is { } sphere)
            EngineObject.Destroy(sphere);
        EngineObject.Destroy(probe);
    }
}
