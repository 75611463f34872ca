namespace Scripting.Native;

/// <summary>
/// Says whether a refused allocation could unwind safely right now. A capped allocator may only refuse while
/// Lua code runs inside a protected call made from managed code: then the error unwinds to that call's C frame.
/// While managed code calls the API (a callback pushing its results, the host filling a table), a refusal would
/// unwind through managed frames, so the allocator lets the state run over its cap until Lua runs again.
/// </summary>
internal static class AllocationGuard
{
    [ThreadStatic] private static bool t_mayRefuse;

    /// <summary>True while the innermost code on this thread is Lua inside a protected call from managed code.</summary>
    internal static bool MayRefuse => t_mayRefuse;

    /// <summary>Enters a protected call from managed code; returns the state to restore.</summary>
    internal static bool EnterLua()
    {
        bool saved = t_mayRefuse;
        t_mayRefuse = true;
        return saved;
    }

    /// <summary>Enters managed code that calls allocating API functions; returns the state to restore.</summary>
    internal static bool EnterManaged()
    {
        bool saved = t_mayRefuse;
        t_mayRefuse = false;
        return saved;
    }

    /// <summary>Restores the state saved by an Enter call.</summary>
    internal static void Restore(bool saved) => t_mayRefuse = saved;
}
