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

    /// <summary>Checks at start that the JIT got its machine-code memory, falling back to the interpreter otherwise.</summary>
    public bool CheckJit { get; init; } = true;
}
