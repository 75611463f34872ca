namespace Engine;

/// <summary>
/// One timed span of a profiled frame. Times are <see cref="System.Diagnostics.Stopwatch"/> ticks; <see cref="Name"/>
/// is the script callback's name for script spans and null otherwise; <see cref="Depth"/> is 0 for the frame itself.
/// </summary>
public readonly record struct ProfileEvent(ProfileSection Section, string? Name, long Start, long Duration, int Depth);
