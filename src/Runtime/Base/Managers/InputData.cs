using System.Numerics;
using Engine;

namespace Base.Managers;

/// <summary>
/// One gesture sample: which finger or mouse button, where the gesture began and where it is now, and when
/// the sample was made. A value: every list and every script gets its own copy.
/// </summary>
[ScriptVisible]
public record struct InputData
{
    /// <summary>Finger id of the touch, or mouse button 0, 1 or 2.</summary>
    public int Id;

    /// <summary>Where the gesture began (the finger's last down); zero for down and up samples.</summary>
    public Vector3 Start;

    /// <summary>Position of this sample in screen pixels, origin at the bottom left.</summary>
    public Vector3 Current;

    /// <summary>The engine's frame count when the sample was made.</summary>
    public int Frame;

    /// <summary>True for a continuing holding or sliding sample, false for the first one and every other kind.</summary>
    public bool Stay;

    /// <summary>Real time since start, in seconds, when the sample was made.</summary>
    public float Time;

    /// <summary>A sample at <paramref name="position"/> with a zero start.</summary>
    public InputData(int id, Vector3 position)
        : this(id, position, Vector3.Zero, false)
    {
    }

    /// <summary>A first sample of a gesture that began at <paramref name="start"/>.</summary>
    public InputData(int id, Vector3 position, Vector3 start)
        : this(id, position, start, false)
    {
    }

    /// <summary>A sample with every field given; the frame and time come from the engine clock now.</summary>
    public InputData(int id, Vector3 position, Vector3 start, bool stay)
    {
        var time = World.Current.Time;
        Id = id;
        Start = start;
        Current = position;
        Stay = stay;
        Frame = unchecked((int)time.FrameCount);
        Time = time.RealTime;
    }
}
