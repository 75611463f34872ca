using Engine;

namespace Base.Managers.Helpers;

/// <summary>The process start time, garbage collection on demand, the platform check and tolerant comparisons.</summary>
internal static class CoreUtility
{
    static readonly double beginTime;

    // An explicit static constructor makes the start time the moment of first use, not some earlier moment the runtime picks.
    static CoreUtility()
    {
        beginTime = NowMilliseconds();
    }

    /// <summary>The local wall-clock time, in milliseconds, when this class was first used.</summary>
    public static double BeginTime => beginTime;

    /// <summary>Seconds of local wall-clock time since <see cref="BeginTime"/>.</summary>
    public static float GetCurrentTime() => (float)((NowMilliseconds() - beginTime) / 1000.0);

    /// <summary>
    /// Collects garbage: with <paramref name="deepMode"/> a full blocking collection followed by running the pending
    /// finalisers, otherwise an optimised collection of all generations.
    /// </summary>
    public static void GCCollect(bool deepMode)
    {
        if (deepMode)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        else
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized);
        }
    }

    /// <summary>False on the desktop systems (Windows, macOS, Linux), true everywhere else.</summary>
    public static bool IsMobile() => !(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux());

    /// <summary>
    /// True when both arrays are null, or have the same length and the same objects position by position (a destroyed
    /// object counts as null, as everywhere in the engine).
    /// </summary>
    public static bool Equals(EngineObject?[]? a, EngineObject?[]? b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
        {
            var x = a[i];
            var y = b[i];
            if (!ReferenceEquals(x, y) && (EngineObject.IsValid(x) || EngineObject.IsValid(y)))
                return false;
        }
        return true;
    }

    /// <summary><see cref="CompareTo(float, float, float)"/> with the smallest positive float as tolerance.</summary>
    public static int CompareTo(float a, float b) => CompareTo(a, b, float.Epsilon);

    /// <summary>−1 when a is below b or at most <paramref name="epsilon"/> above it, otherwise 1; never 0.</summary>
    public static int CompareTo(float a, float b, float epsilon) => CompareTo(a, b, epsilon, -1);

    /// <summary>
    /// <paramref name="priority"/> when a is b or at most <paramref name="epsilon"/> above it, −1 when a is below b,
    /// otherwise 1.
    /// </summary>
    public static int CompareTo(float a, float b, float epsilon, int priority)
    {
        float d = a - b;
        if (d < 0)
            return -1;
        return d <= epsilon ? priority : 1;
    }

    static double NowMilliseconds() => DateTime.Now.Ticks / (double)TimeSpan.TicksPerMillisecond;
}
