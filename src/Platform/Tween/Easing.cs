namespace Platform.Tween;

/// <summary>How a tween's progress maps to its value: a curve family, entered, left or both.</summary>
[Engine.ScriptVisible]
public enum Easing
{
    /// <summary>Even speed from start to end.</summary>
    Linear,
    /// <summary>Starts slow and speeds up, along t squared.</summary>
    QuadIn,
    /// <summary>Starts fast and slows to the end, along t squared.</summary>
    QuadOut,
    /// <summary>Slow at both ends and fast in the middle, along t squared.</summary>
    QuadInOut,
    /// <summary>Starts slow and speeds up, along t cubed.</summary>
    CubicIn,
    /// <summary>Starts fast and slows to the end, along t cubed.</summary>
    CubicOut,
    /// <summary>Slow at both ends and fast in the middle, along t cubed.</summary>
    CubicInOut,
    /// <summary>Starts slow and speeds up, along t to the fourth.</summary>
    QuartIn,
    /// <summary>Starts fast and slows to the end, along t to the fourth.</summary>
    QuartOut,
    /// <summary>Slow at both ends and fast in the middle, along t to the fourth.</summary>
    QuartInOut,
    /// <summary>Starts slow and speeds up, along t to the fifth.</summary>
    QuintIn,
    /// <summary>Starts fast and slows to the end, along t to the fifth.</summary>
    QuintOut,
    /// <summary>Slow at both ends and fast in the middle, along t to the fifth.</summary>
    QuintInOut,
    /// <summary>Starts slow and speeds up, along a quarter sine wave.</summary>
    SineIn,
    /// <summary>Starts fast and slows to the end, along a quarter sine wave.</summary>
    SineOut,
    /// <summary>Slow at both ends and fast in the middle, along a quarter sine wave.</summary>
    SineInOut,
    /// <summary>Starts slow and speeds up, along an exponential curve.</summary>
    ExpoIn,
    /// <summary>Starts fast and slows to the end, along an exponential curve.</summary>
    ExpoOut,
    /// <summary>Slow at both ends and fast in the middle, along an exponential curve.</summary>
    ExpoInOut,
    /// <summary>Starts slow and speeds up, along a quarter circle.</summary>
    CircIn,
    /// <summary>Starts fast and slows to the end, along a quarter circle.</summary>
    CircOut,
    /// <summary>Slow at both ends and fast in the middle, along a quarter circle.</summary>
    CircInOut,
    /// <summary>Pulls back below the start, then goes to the end (a cubic that overshoots).</summary>
    BackIn,
    /// <summary>Goes past the end and comes back to it.</summary>
    BackOut,
    /// <summary>Pulls back at the start and overshoots the end.</summary>
    BackInOut,
    /// <summary>Winds up in growing swings, then snaps to the end (a decaying spring, reversed).</summary>
    ElasticIn,
    /// <summary>Snaps to the end and rings around it in dying swings.</summary>
    ElasticOut,
    /// <summary>Growing swings into the middle, dying swings out of it.</summary>
    ElasticInOut,
    /// <summary>Bounces off the start in growing hops, then goes to the end.</summary>
    BounceIn,
    /// <summary>Falls to the end and bounces to rest on it.</summary>
    BounceOut,
    /// <summary>Growing hops into the middle, then bounces to rest at the end.</summary>
    BounceInOut,
}
