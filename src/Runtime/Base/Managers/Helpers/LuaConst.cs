using Engine;
using Scripting.Binding;

namespace Base.Managers.Helpers;

/// <summary>
/// The binding layer's path and switch settings, set when the class is first used. With the host's script reader
/// installed the paths only name where a script would have been looked for.
/// </summary>
[ScriptVisible]
public static class LuaConst
{
    /// <summary>The application data path followed by "/Lua".</summary>
    public static string luaDir = DataPath() + "/Lua";

    /// <summary>The application data path followed by the binding layer's own script folder.</summary>
    public static string bindingDir = DataPath() + "/" + BaseScripts.Folder.TrimEnd('/');

    /// <summary>The platform folder name of downloaded scripts.</summary>
    public static string osDir = "Android";

    /// <summary>Where downloaded scripts would sit: the persistent data path, <see cref="osDir"/>, "Lua".</summary>
    public static string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", PersistentDataPath(), osDir);

    /// <summary>The debugger's folder under <see cref="luaResDir"/>.</summary>
    public static string zbsDir = luaResDir + "/mobdebug/";

    /// <summary>Whether the socket library modules are offered to scripts.</summary>
    public static bool openLuaSocket = true;

    /// <summary>Whether the script debugger is started.</summary>
    public static bool openLuaDebugger = false;

    // The folder the program and its data were installed in, without a trailing separator.
    static string DataPath() => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    static string PersistentDataPath() => World.HasCurrent ? World.Current.App.DataPath : new AppState().DataPath;
}
