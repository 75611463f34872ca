using Engine;
using Scripting;

namespace Base.Managers.Scene;

/// <summary>
/// The one bridge from engine events to the scripts: it calls the functions of the scripts' peer table by name,
/// always with the table as first argument. Script errors are logged and go no further. Main thread only.
/// </summary>
internal sealed class GameScene : Singleton<GameScene>
{
    ScriptFunction? lua_update;
    ScriptFunction? lua_fixedUpdate;
    ScriptFunction? lua_lateUpdate;
    ScriptFunction? lua_shutDown;
    ScriptFunction? lua_si_sliding;
    ScriptFunction? lua_si_holding;
    ScriptFunction? lua_si_down;
    ScriptFunction? lua_si_up;
    ScriptFunction? lua_close_gui_load;
    ScriptFunction? lua_exit_game;
    ScriptFunction? lua_play_adv_success;
    ScriptFunction? lua_load_adv_success;
    ScriptTable? peerTable;

    /// <summary>The scripts' game table, or null while none is set.</summary>
    public ScriptTable? PeerTable => peerTable;

    /// <summary>Calls the peer table's "update"; the boot calls it on every pumped frame.</summary>
    public void update() => Forward(ref lua_update, "update");

    /// <summary>Calls "fixedUpdate"; every physics step, after gesture recognition.</summary>
    public void fixedUpdate() => Forward(ref lua_fixedUpdate, "fixedUpdate");

    /// <summary>Calls "lateUpdate"; after every frame.</summary>
    public void lateUpdate() => Forward(ref lua_lateUpdate, "lateUpdate");

    /// <summary>Calls "exit_game" with true when the application pauses and false when it resumes.</summary>
    public void exit_game(bool paused) => Forward(ref lua_exit_game, "exit_game", paused);

    /// <summary>Calls "shutDown" when the application quits.</summary>
    public void shutDown() => Forward(ref lua_shutDown, "shutDown");

    /// <summary>Calls "si_down" with this step's down samples and whether the touch is over the UI.</summary>
    public void si_down(List<InputData> list, bool onUI) => Forward(ref lua_si_down, "si_down", ScriptValue.FromObject(list), onUI);

    /// <summary>Calls "si_up" with this step's up samples and whether the touch is over the UI.</summary>
    public void si_up(List<InputData> list, bool onUI) => Forward(ref lua_si_up, "si_up", ScriptValue.FromObject(list), onUI);

    /// <summary>Calls "si_holding" with this step's holding samples.</summary>
    public void si_holding(List<InputData> list) => Forward(ref lua_si_holding, "si_holding", ScriptValue.FromObject(list));

    /// <summary>Calls "si_sliding" with this step's sliding samples.</summary>
    public void si_sliding(List<InputData> list) => Forward(ref lua_si_sliding, "si_sliding", ScriptValue.FromObject(list));

    /// <summary>Calls "close_gui_load": the loading screen has been up long enough.</summary>
    public void close_gui_load() => Forward(ref lua_close_gui_load, "close_gui_load");

    /// <summary>Calls "play_video_sucess": an ad was dismissed or its reward granted.</summary>
    public void play_adv_success() => Forward(ref lua_play_adv_success, "play_video_sucess");

    /// <summary>Calls "load_video_sucess" with whether the ad can be shown.</summary>
    public void load_adv_success(bool ready) => Forward(ref lua_load_adv_success, "load_video_sucess", ready);

    /// <summary>
    /// Stores the peer table (null clears it) and releases the one held before. Cached function handles stay as
    /// they are: they were taken from the table that was set when their event first fired.
    /// </summary>
    public void SetLuaPeer(ScriptTable? table)
    {
        if (ReferenceEquals(table, peerTable))
            return;
        peerTable?.Dispose();
        peerTable = table;
        if (table is not null && World.HasCurrent)
            PeerFunctionNames.WarnMisspelled(table, World.Current.Log);
    }

    /// <summary>Drops the cached function handles, so each event looks its function up again: the scripts were reloaded.</summary>
    public void ForgetFunctions()
    {
        foreach (var handle in new[] { lua_update, lua_fixedUpdate, lua_lateUpdate, lua_shutDown, lua_si_sliding, lua_si_holding, lua_si_down,
                     lua_si_up, lua_close_gui_load, lua_exit_game, lua_play_adv_success, lua_load_adv_success })
            handle?.Dispose();
        lua_update = lua_fixedUpdate = lua_lateUpdate = lua_shutDown = lua_si_sliding = lua_si_holding = lua_si_down = lua_si_up = null;
        lua_close_gui_load = lua_exit_game = lua_play_adv_success = lua_load_adv_success = null;
    }

    /// <summary>Calls the function with the peer table first; false when the handle is empty, true otherwise (errors are logged).</summary>
    public bool CallLua(ScriptFunction? handle) => Call(handle, []);

    /// <summary>Calls the function with the peer table and one argument.</summary>
    public bool CallLua(ScriptFunction? handle, object? a1) => Call(handle, [ScriptValue.FromObject(a1)]);

    /// <summary>Calls the function with the peer table and two arguments.</summary>
    public bool CallLua(ScriptFunction? handle, object? a1, object? a2) => Call(handle, [ScriptValue.FromObject(a1), ScriptValue.FromObject(a2)]);

    /// <summary>Calls the peer table's function of that name; false when there is no table or no such function.</summary>
    public bool CallLua(string name) => CallByName(name, []);

    /// <summary>Calls the peer table's function of that name with one argument.</summary>
    public bool CallLua(string name, object? a1) => CallByName(name, [ScriptValue.FromObject(a1)]);

    /// <summary>Calls the peer table's function of that name with two arguments.</summary>
    public bool CallLua(string name, object? a1, object? a2) => CallByName(name, [ScriptValue.FromObject(a1), ScriptValue.FromObject(a2)]);

    /// <summary>Calls the peer table's function of that name with three arguments.</summary>
    public bool CallLua(string name, object? a1, object? a2, object? a3)
        => CallByName(name, [ScriptValue.FromObject(a1), ScriptValue.FromObject(a2), ScriptValue.FromObject(a3)]);

    /// <summary>Calls the peer table's function of that name with four arguments.</summary>
    public bool CallLua(string name, object? a1, object? a2, object? a3, object? a4)
        => CallByName(name, [ScriptValue.FromObject(a1), ScriptValue.FromObject(a2), ScriptValue.FromObject(a3), ScriptValue.FromObject(a4)]);

    // An absent function leaves the cache empty, so the lookup is repeated on the next event.
    void Forward(ref ScriptFunction? cache, string name, params ReadOnlySpan<ScriptValue> args)
    {
        if (ScriptHandle.IsEmpty(peerTable))
            return;
        if (ScriptHandle.IsEmpty(cache))
            cache = Lookup(name);
        Call(cache, args, name);
    }

    // The function is called where it lies in the table, without a handle: a message pump calls by name per message.
    bool CallByName(string name, ReadOnlySpan<ScriptValue> args)
    {
        if (ScriptHandle.IsEmpty(peerTable))
            return false;
        var table = peerTable!;
        ScriptCall call;
        try
        {
            if (!table.TryBeginCall(name, out call))
                return false;
        }
        catch (ScriptException e)
        {
            // A metatable on the peer table may raise while the field is read.
            LogError(e);
            return false;
        }
        using var _ = World.HasCurrent ? World.Current.Profiler.Script(name) : default;
        try
        {
            table.VM.CallLabel = name;
            RunPeerCall(table.VM, call, args);
        }
        catch (Exception e)
        {
            LogError(e);
        }
        return true;
    }

    ScriptFunction? Lookup(string name)
    {
        try
        {
            return peerTable!.GetFunction(name);
        }
        catch (ScriptException e)
        {
            // A metatable on the peer table may raise while the field is read.
            LogError(e);
            return null;
        }
    }

    bool Call(ScriptFunction? handle, ReadOnlySpan<ScriptValue> args, string? name = null)
    {
        if (ScriptHandle.IsEmpty(handle))
            return false;
        using var _ = World.HasCurrent ? World.Current.Profiler.Script(name ?? "callback") : default;
        try
        {
            handle!.VM.CallLabel = name;
            RunPeerCall(handle.VM, handle.BeginCall(), args);
        }
        catch (Exception e)
        {
            LogError(e);
        }
        return true;
    }

    // Runs a call begun on a peer function: the peer table as its self, then the arguments.
    void RunPeerCall(ScriptVM vm, ScriptCall call, ReadOnlySpan<ScriptValue> args)
    {
        try
        {
            vm.Values.PushHandle(call.L, ScriptHandle.IsEmpty(peerTable) ? null : peerTable);
            foreach (var arg in args)
                vm.Values.PushValue(call.L, arg);
            call.Invoke(args.Length + 1, 0);
        }
        finally
        {
            call.End();
        }
    }

    static void LogError(Exception e)
    {
        var log = World.Current.Log;
        if (e is ScriptException)
            log.Error(e.Message);
        else
            log.Exception(e, "calling the scripts' peer table");
    }
}
