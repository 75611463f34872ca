using Base.Managers.Helpers;
using Engine;
using Scripting;

namespace Base.Managers;

/// <summary>
/// Hands object creation requests (an object or an asset path, and a parameter id) to the script global function
/// "crete_object", while the game plays. Main thread only.
/// </summary>
public static class WorldObjectSpawn
{
    /// <summary>The name of the script global function that creates objects.</summary>
    public const string _createObject = "crete_object";

    static ScriptFunction? _luaCreateObject;

    /// <summary>Takes the script function "crete_object" from the script host's VM; the boot calls it once the scripts have started.</summary>
    [ScriptVisible]
    public static void init() => init(LuaHelper.Instance.VM ?? throw new InvalidOperationException("WorldObjectSpawn.init: the script VM is not built yet"));

    /// <summary>Logs the request, then while playing hands <paramref name="game"/> and <paramref name="param_id"/> to the script function.</summary>
    [ScriptVisible]
    public static void createObject(Entity? game, int param_id)
    {
        World.Current.Log.Info($"createObject by  WorldObject: param_id = {param_id}");
        Request(game, param_id);
    }

    /// <summary>Logs the request, then while playing hands <paramref name="path"/> and <paramref name="param_id"/> to the script function.</summary>
    [ScriptVisible]
    public static void createObject(string? path, int param_id)
    {
        World.Current.Log.Info($"createObject by  path: path = {path},param_id = {param_id}");
        Request(path, param_id);
    }

    /// <summary>Takes the script global function "crete_object" of <paramref name="vm"/>; empty when it has none.</summary>
    internal static void init(ScriptVM vm)
    {
        _luaCreateObject?.Dispose();
        _luaCreateObject = vm.GetGlobalFunction(_createObject);
    }

    // A script error stops at the log, as every call from the runtime into the scripts does.
    static void Request(object? value, int param_id)
    {
        var world = World.Current;
        if (!world.App.IsPlaying || ScriptHandle.IsEmpty(_luaCreateObject))
            return;
        var first = value is Entity entity ? ScriptValue.FromObject(entity) : (ScriptValue)(value?.ToString() ?? "");
        using var _ = world.Profiler.Script("crete_object");
        try
        {
            _luaCreateObject!.Call(first, param_id);
        }
        catch (ScriptException e)
        {
            world.Log.Error($"{_createObject}: {e.Message}");
        }
    }
}
