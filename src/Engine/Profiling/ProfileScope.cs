namespace Engine;

/// <summary>
/// An open span of the profiler, ended by <see cref="Dispose"/> (a <c>using</c> declaration). The default value, which
/// a profiler that is off hands out, ends nothing, so timing code costs one test when profiling is off.
/// </summary>
public readonly ref struct ProfileScope
{
    readonly FrameProfiler? _profiler;
    readonly int _level;

    internal ProfileScope(FrameProfiler profiler, int level)
    {
        _profiler = profiler;
        _level = level;
    }

    /// <summary>Ends the span.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Dispose() => _profiler?.End(_level);
}
