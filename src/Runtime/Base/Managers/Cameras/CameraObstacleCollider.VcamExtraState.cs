using System.Numerics;

namespace Base.Managers;

public sealed partial class CameraObstacleCollider
{
    /// <summary>What the extension keeps for one virtual camera between frames.</summary>
    public sealed class VcamExtraState
    {
        /// <summary>The displacement applied on the previous frame.</summary>
        public Vector3 m_previousDisplacement;

        /// <summary>The radius correction applied on the previous frame.</summary>
        public Vector3 m_previousDisplacementCorrection;

        /// <summary>The length of this frame's total correction.</summary>
        public float colliderDisplacement;

        /// <summary>Whether the target is obscured or off screen this frame.</summary>
        public bool targetObscured;

        /// <summary>When the current occlusion began; 0 when there is none.</summary>
        public float occlusionStartTime;

        /// <summary>The resolution path for debugging; this build records none, so it stays empty.</summary>
        public List<Vector3> debugResolutionPath = new();

        /// <summary>The closest distance held by smoothing.</summary>
        public float m_SmoothedDistance;

        /// <summary>When <see cref="m_SmoothedDistance"/> was taken.</summary>
        public float m_SmoothedTime;

        /// <summary>Holds <paramref name="distance"/> when it is the first or closer than the one held.</summary>
        public void UpdateDistanceSmoothing(float distance, float now)
        {
            if (m_SmoothedDistance == 0f || distance <= m_SmoothedDistance)
            {
                m_SmoothedDistance = distance;
                m_SmoothedTime = now;
            }
        }

        /// <summary>The held closest distance while smoothing lasts, otherwise <paramref name="distance"/>.</summary>
        public float ApplyDistanceSmoothing(float distance, float smoothingTime, float now)
        {
            if (smoothingTime > 0.0001f && m_SmoothedTime != 0f && now - m_SmoothedTime < smoothingTime)
                return MathF.Min(distance, m_SmoothedDistance);
            return distance;
        }

        /// <summary>Forgets the held distance once the smoothing time has passed since it was taken.</summary>
        public void ResetDistanceSmoothing(float smoothingTime, float now)
        {
            if (now - m_SmoothedTime >= smoothingTime)
            {
                m_SmoothedDistance = 0f;
                m_SmoothedTime = 0f;
            }
        }
    }
}
