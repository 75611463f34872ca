namespace Base.Managers;

/// <summary>How <see cref="CameraObstacleCollider"/> resolves a camera whose target an obstacle hides.</summary>
public enum ResolutionStrategy
{
    /// <summary>Only pull the camera in front of the obstacle.</summary>
    PullCameraForward = 0,

    /// <summary>Pull forward, then walk along the obstacle back toward the camera's initial height plane.</summary>
    PreserveCameraHeight = 1,

    /// <summary>Pull forward, then walk along the obstacle back toward the camera's initial distance.</summary>
    PreserveCameraDistance = 2,
}
