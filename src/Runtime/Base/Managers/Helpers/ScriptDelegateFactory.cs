using Scripting.Generated;

namespace Base.Managers.Helpers;

/// <summary>Registers the generated builders that turn script functions into engine delegates.</summary>
internal static class ScriptDelegateFactory
{
    /// <summary>Performs the registration.</summary>
    public static void Init() => Register();

    /// <summary>Registers a builder for every delegate type that a script-visible member takes.</summary>
    public static void Register() => ScriptBindings.RegisterDelegateBuilders();
}
