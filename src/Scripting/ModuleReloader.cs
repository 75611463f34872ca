using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// Script modules required again after their file changed: the names require gave each script path, and the Lua
/// side (reload.lua) that keeps each module's table and hands its state to the new functions.
/// </summary>
internal sealed class ModuleReloader(ScriptVM vm)
{
    private const string ReloadResource = "Scripting.Lua.reload.lua";

    // The names that require gave each script path, so a changed file is required again under each of them.
    private readonly Dictionary<string, List<string>> _requiredNames = new(StringComparer.Ordinal);
    private int _reloadRef;

    /// <summary>The names under which the script at a relative path was required; empty when it never was.</summary>
    internal IReadOnlyList<string> RequiredNames(string path) =>
        _requiredNames.TryGetValue(ScriptPath.Normalize(path), out var names) ? names : [];

    /// <summary>
    /// Runs the changed script at <paramref name="path"/> again, read through the script reader, under every name
    /// it was required by; the table each such module returned before stays the module and takes the new
    /// functions, and a module's <c>__reload(old)</c> hands over the state to keep. Returns how many modules were
    /// reloaded: 0 when the script was never required. A syntax or run-time error throws a
    /// <see cref="ScriptException"/> naming the file and line, and the module stays as it was.
    /// </summary>
    internal int ReloadModule(string path)
    {
        path = ScriptPath.Normalize(path);
        if (!_requiredNames.TryGetValue(path, out var names))
            return 0;
        byte[] chunk = vm.ReadScript(path)
            ?? throw new ScriptException($"{vm.FileNameOf(path)}: the script is gone; the loaded version stays");
        int reloaded = 0;
        nint L = vm.L;
        foreach (var name in names.ToArray())
        {
            int top = lua_gettop(L);
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _reloadRef);
                PushString(L, name);
                vm.Load(chunk, vm.ChunkNameOf(path));
                vm.Call(2, 1);
                if (lua_toboolean(L, -1) != 0)
                    reloaded++;
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        return reloaded;
    }

    /// <summary>Runs reload.lua and keeps the function it returns; once, when the VM opens.</summary>
    internal void Load()
    {
        using var stream = typeof(ScriptVM).Assembly.GetManifestResourceStream(ReloadResource)
            ?? throw new InvalidOperationException($"the binding layer's resource '{ReloadResource}' is missing");
        var chunk = new byte[stream.Length];
        stream.ReadExactly(chunk);
        vm.Load(chunk, "=reload");
        vm.Call(0, 1);
        _reloadRef = luaL_ref(vm.L, LUA_REGISTRYINDEX);
    }

    /// <summary>Notes the name under which require loaded the script at a path.</summary>
    internal void NoteRequired(string path, string name)
    {
        if (!_requiredNames.TryGetValue(path, out var names))
            _requiredNames[path] = names = new List<string>();
        if (!names.Contains(name))
            names.Add(name);
    }
}
