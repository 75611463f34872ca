using static Scripting.Native.LuaNative;

namespace Scripting;

public sealed partial class ScriptVM
{
    private const string ReloadResource = "Scripting.Lua.reload.lua";

    // The names that require gave each script path, so a changed file is required again under each of them.
    private readonly Dictionary<string, List<string>> _requiredNames = new(StringComparer.Ordinal);
    private int _reloadRef;

    /// <summary>The names under which the script at a relative path was required; empty when it never was.</summary>
    public IReadOnlyList<string> RequiredNames(string path) =>
        _requiredNames.TryGetValue(ScriptPath.Normalize(path), out var names) ? names : [];

    /// <summary>
    /// Runs the changed script at <paramref name="path"/> again, read through the script reader, under every name
    /// it was required by; the table each such module returned before stays the module and takes the new
    /// functions, and a module's <c>__reload(old)</c> hands over the state to keep. Returns how many modules were
    /// reloaded: 0 when the script was never required. A syntax or run-time error throws a
    /// <see cref="ScriptException"/> naming the file and line, and the module stays as it was.
    /// </summary>
    public int ReloadModule(string path)
    {
        CheckUsable();
        path = ScriptPath.Normalize(path);
        if (!_requiredNames.TryGetValue(path, out var names))
            return 0;
        byte[] chunk = ReadScript(path)
            ?? throw new ScriptException($"{FileNameOf(path)}: the script is gone; the loaded version stays");
        int reloaded = 0;
        foreach (var name in names.ToArray())
        {
            int top = lua_gettop(_L);
            try
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, _reloadRef);
                PushString(_L, name);
                Load(chunk, ChunkNameOf(path));
                Call(2, 1);
                if (lua_toboolean(_L, -1) != 0)
                    reloaded++;
            }
            finally
            {
                lua_settop(_L, top);
            }
        }
        return reloaded;
    }

    private void LoadReloader()
    {
        using var stream = typeof(ScriptVM).Assembly.GetManifestResourceStream(ReloadResource)
            ?? throw new InvalidOperationException($"the binding layer's resource '{ReloadResource}' is missing");
        var chunk = new byte[stream.Length];
        stream.ReadExactly(chunk);
        Load(chunk, "=reload");
        Call(0, 1);
        _reloadRef = luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    private void NoteRequired(string path, string name)
    {
        if (!_requiredNames.TryGetValue(path, out var names))
            _requiredNames[path] = names = new List<string>();
        if (!names.Contains(name))
            names.Add(name);
    }
}
