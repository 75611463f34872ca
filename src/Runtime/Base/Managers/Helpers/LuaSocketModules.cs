using System.Runtime.InteropServices;
using Engine;
using Scripting;

namespace Base.Managers.Helpers;

/// <summary>
/// Offers the socket library's native modules "socket.core" and "mime.core" to <c>require</c>, from the system's
/// Lua 5.1 build of the library (which LuaJIT runs: it resolves the Lua API from the loaded LuaJIT).
/// </summary>
internal static class LuaSocketModules
{
    /// <summary>The modules, each with the shared libraries tried in order and the open function they export.</summary>
    public static readonly IReadOnlyList<(string Module, string[] Libraries, string Opener)> Modules =
    [
        ("socket.core", ["liblua5.1-socket.so.2", "liblua5.1-socket.so"], "luaopen_socket_core"),
        ("mime.core", ["liblua5.1-mime.so.2", "liblua5.1-mime.so"], "luaopen_mime_core"),
    ];

    /// <summary>Puts every module that can be found into the VM's preload table; a missing one is logged, once each.</summary>
    public static void Offer(ScriptVM vm, EngineLog log)
    {
        // The libraries take the Lua API from the process's global symbols: with LuaJIT loaded privately (no preload)
        // their first call would end the process on an unresolved symbol, so they are not offered at all.
        if (!NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "lua_createtable", out _))
        {
            log.Warning("scripting: 'socket.core' and 'mime.core' are not offered: LuaJIT is not preloaded, so the socket library could not reach the Lua API");
            return;
        }
        foreach (var (module, libraries, opener) in Modules)
        {
            nint open = Find(libraries, opener);
            if (open == 0)
            {
                log.Warning($"scripting: '{module}' is not offered: none of {string.Join(", ", libraries)} exports {opener} (Debian package lua-socket)");
                continue;
            }
            vm.PreloadNativeModule(module, open);
        }
    }

    static nint Find(string[] libraries, string opener)
    {
        foreach (var name in libraries)
        {
            // The library stays loaded for the process: the VM keeps pointers into it.
            if (NativeLibrary.TryLoad(name, out nint handle) && NativeLibrary.TryGetExport(handle, opener, out nint open))
                return open;
        }
        return 0;
    }
}
