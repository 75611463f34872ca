namespace Scripting.Binding;

/// <summary>
/// A plain C function for <see cref="ScriptVM.RegisterModule"/>: its name, its address (an
/// <c>[UnmanagedCallersOnly]</c> <c>int (nint L)</c>), and whether it reports errors through <see cref="ScriptErrors"/>
/// (then its error trampoline, or where there is none a Lua wrapper, raises them) or only returns values.
/// </summary>
public readonly record struct ScriptNativeFunction(string Name, nint Function, bool ReportsErrors = false);
