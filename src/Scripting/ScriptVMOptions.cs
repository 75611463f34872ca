namespace Scripting;

/// <summary>Settings of a script VM, fixed when it is prepared.</summary>
public sealed record ScriptVMOptions
{
    /// <summary>
    /// Caps the VM's memory in bytes (null: no cap). A script that goes over it gets "not enough memory".
    /// Raw C functions registered by hand should push through <see cref="Binding.ScriptResults"/> so a refusal cannot unwind through them.
    /// </summary>
    public long? MemoryLimit { get; init; }

    /// <summary>Where the VM's warnings go (the JIT fallback); standard error when null.</summary>
    public Action<string>? Warning { get; init; }

    /// <summary>Where script output goes (print and io.write), one line at a time; standard output when null.</summary>
    public Action<string>? Output { get; init; }

    /// <summary>Where errors that have no caller to raise to go (a finaliser that failed); standard error when null.</summary>
    public Action<string>? Error { get; init; }

    /// <summary>
    /// Leaves every standard library to scripts (io, os, ffi, debug, package.loadlib, file loading by path). For
    /// development only: content scripts then run native code and touch any file.
    /// </summary>
    public bool UnsafeLibraries { get; init; }

    /// <summary>
    /// Seconds a call from C# into Lua may run before the watchdog interrupts it at its next safe point or, where it
    /// has none, names it (see <see cref="Stuck"/>); null: no watchdog.
    /// </summary>
    public double? WatchdogSeconds { get; init; }

    /// <summary>
    /// Called once, on the watchdog's thread, when a call has run six times <see cref="WatchdogSeconds"/> and could
    /// not be interrupted (a compiled loop that calls no function, or code outside Lua): the VM's thread may never
    /// come back, so the host can end the process with the message; null: the VM waits for the call.
    /// </summary>
    public Action<string>? Stuck { get; init; }

    /// <summary>
    /// Lets members marked for direct calls be called through LuaJIT's FFI from compiled scripts; off, every member
    /// goes through the Lua stack (as the benchmarks compare).
    /// </summary>
    public bool DirectCalls { get; init; } = true;

    /// <summary>
    /// Lets scripts call bound functions bare, with their errors raised by a native trampoline (Linux x64); off,
    /// or where the system has no such trampolines, each bound function sits behind a Lua wrapper that raises them.
    /// </summary>
    public bool ErrorTrampolines { get; init; } = true;

    /// <summary>Checks at start that the JIT got its machine-code memory, falling back to the interpreter otherwise.</summary>
    public bool CheckJit { get; init; } = true;
}
