using Engine;

namespace Platform.Cameras;

/// <summary>How a blend's weight grows from 0 to 1 over its duration.</summary>
[ScriptVisible]
public enum BlendEasing
{
    /// <summary>Starts and ends slowly (smoothstep).</summary>
    EaseInOut,

    /// <summary>Grows at a steady rate.</summary>
    Linear,

    /// <summary>Starts slowly and ends fast (quadratic).</summary>
    EaseIn,

    /// <summary>Starts fast and ends slowly (quadratic).</summary>
    EaseOut,
}
