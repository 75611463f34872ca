namespace Engine.Animation;

/// <summary>A named state of a controller: the clip it plays, at what speed, and whether it loops.</summary>
public sealed class ControllerState
{
    /// <summary>A named state that plays one clip at a speed, looping or holding its last pose.</summary>
    public ControllerState(string name, MotionClip clip, float speed = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"state '{name}' needs a finite speed");
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The name states are played by.</summary>
    public string Name { get; }

    /// <summary>The clip the state plays.</summary>
    public MotionClip Clip { get; }

    /// <summary>Multiplier of the clip's own pace.</summary>
    public float Speed { get; }

    /// <summary>Starts the clip again at its end; otherwise the last pose holds.</summary>
    public bool Loop { get; }

    /// <summary>The state's name and clip, for logs.</summary>
    public override string ToString() => $"state '{Name}' ({Clip.Name})";
}
