namespace Platform.Cameras;

/// <summary>The steps of a virtual camera's update, in the order they run; extensions hear each one after it.</summary>
public enum CameraStage
{
    /// <summary>Places the camera: its position is known after this stage.</summary>
    Body,

    /// <summary>Turns the camera: its rotation is known after this stage.</summary>
    Aim,
}
