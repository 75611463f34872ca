namespace Engine;

/// <summary>The yes/no state of an engine object and of its subclasses, kept together.</summary>
[Flags]
internal enum ObjectFlags : byte
{
    Destroyed = 1,
    DestroyPending = 2,
    /// <summary>A component's own switch is off (components start enabled).</summary>
    Disabled = 4,
    /// <summary>A component is registered as enabled with its world.</summary>
    Registered = 8,
    /// <summary>A behaviour's start hook has run.</summary>
    Started = 16,
}
