using Base.Customs;
using Base.Managers.Resource.Addressable;
using Base.Managers.Scene;
using Engine;
using Scripting;
using Scripting.Binding;
using Scripting.Generated;

namespace Base.Managers.Helpers;

/// <summary>
/// Creates and owns the process's one Lua VM: registers the runtime's bindings and libraries in a fixed order,
/// reads every script through the asset loader from the script root of the process's word size, runs "main" and
/// calls its "client_main". Main thread only.
/// </summary>
public sealed class LuaHelper : Singleton<LuaHelper>
{
    /// <summary>The script root of processes with 4-byte pointers.</summary>
    public const string ScriptRoot32 = "Assets/Libraries/LuaScripts_32/";

    /// <summary>The script root of every other process.</summary>
    public const string ScriptRoot64 = "Assets/Libraries/LuaScripts_64/";

    /// <summary>The script root, set by <see cref="generatePath"/>.</summary>
    public string lua_path = "";

    /// <summary>The VM, from <see cref="InitLuaVM"/> on; closed (but still here) after <see cref="shutdown"/>.</summary>
    public ScriptVM? VM { get; private set; }

    /// <summary>Builds the VM, runs "main" and calls "client_main". A script error ends it with a <see cref="ScriptException"/>.</summary>
    public void init()
    {
        generatePath();
        InitLuaVM();
        initMainLua();
    }

    /// <summary>Sets <see cref="lua_path"/> from the word size of this process.</summary>
    public void generatePath() => lua_path = ScriptRootFor(IntPtr.Size);

    /// <summary>The script root for a process whose pointers are <paramref name="pointerSize"/> bytes.</summary>
    public static string ScriptRootFor(int pointerSize) => pointerSize == 4 ? ScriptRoot32 : ScriptRoot64;

    /// <summary>
    /// Builds the VM: bindings between the preload brackets, the libraries that must be there while the base
    /// scripts run, the script reader, the start, then the libraries that need a running VM.
    /// </summary>
    public void InitLuaVM()
    {
        if (VM is not null)
            throw new InvalidOperationException("the script VM is already built; there is one per process");
        var world = World.Current;
        world.App.BackgroundLoadingPriority = LoadingPriority.Normal;

        Func<Type, ScriptFunction, Delegate> delegateHook = ScriptDelegates.Create;

        ScriptDelegateFactory.Init();

        var vm = ScriptVM.Prepare(Options(world));
        // The hook belongs to the VM, so it is handed over as soon as the VM exists.
        vm.DelegateHook = delegateHook;
        VM = vm;

        vm.BeginPreload();
        ScriptBindings.Register(vm);
        vm.EndPreload();

        LuaSerialize.Init(vm);
        LuaBitOp32.Init(vm);
        RegisterCSFunctionGlobal.init(vm);

        vm.ScriptReader = LoadLuaAsset;
        // Messages name the file the content holds, so an author finds "main.bytes:3", not a "main.lua" that does not exist.
        vm.ScriptName = path => ScriptAddress(lua_path, path);

        vm.Initialize();
        if (LuaConst.openLuaSocket)
            LuaSocketModules.Offer(vm, world.Log);

        LuaUtility.Init(vm);
        TweenHelp.Init(vm);

        world.App.BackgroundLoadingPriority = LoadingPriority.High;
    }

    /// <summary>Setting: the script VM's memory cap in megabytes.</summary>
    public const string MemoryLimitSetting = "scripting.memoryLimitMB";

    /// <summary>Setting: true opens every standard library to scripts, for development.</summary>
    public const string UnsafeLibrariesSetting = "scripting.unsafeLibraries";

    /// <summary>Setting: seconds a script callback may run before the watchdog steps in.</summary>
    public const string WatchdogSetting = "scripting.watchdogSeconds";

    /// <summary>The watchdog's limit when the settings name none.</summary>
    public const double DefaultWatchdogSeconds = 5;

    /// <summary>The exit code of a game whose script call could not be interrupted (see <see cref="ScriptVMOptions.Stuck"/>).</summary>
    public const int StuckExitCode = 3;

    /// <summary>The memory cap when the settings name none.</summary>
    public const int DefaultMemoryLimitMB = 1024;

    /// <summary>The VM's options from the settings: memory cap, libraries, and the engine log for output, warnings and errors.</summary>
    public static ScriptVMOptions Options(World world)
    {
        var settings = world.App.Settings;
        double megabytes = settings.GetNumber(MemoryLimitSetting, DefaultMemoryLimitMB);
        if (megabytes < 1)
            throw new FormatException($"setting '{MemoryLimitSetting}' must be at least 1");
        double watchdog = settings.GetNumber(WatchdogSetting, DefaultWatchdogSeconds);
        return new ScriptVMOptions
        {
            // Zero or less switches the watchdog off.
            WatchdogSeconds = watchdog > 0 ? watchdog : null,
            MemoryLimit = (long)(megabytes * 1024 * 1024),
            UnsafeLibraries = settings.GetBool(UnsafeLibrariesSetting, false),
            Output = world.Log.Info,
            Warning = world.Log.Warning,
            Error = world.Log.Error,
            // The main thread is caught in the call for good: the game cannot go on, so it ends with the reason.
            Stuck = message =>
            {
                world.Log.Error(message);
                Environment.Exit(StuckExitCode);
            },
        };
    }

    /// <summary>
    /// Runs the script file "main", then calls its global function "client_main". A script error whose message
    /// names no file is raised again with the address of "main" in front, so the log names the file the start failed in.
    /// </summary>
    public void initMainLua()
    {
        var vm = VM ?? throw new InvalidOperationException("the script VM is not built; InitLuaVM comes first");
        string main = ScriptAddress(lua_path, "main");
        try
        {
            vm.CallLabel = "main";
            vm.RunFile("main");
            vm.CallLabel = "client_main";
            vm.CallGlobal("client_main");
        }
        catch (ScriptException e) when (ScriptException.Position(e.ScriptMessage) is null && !e.ScriptMessage.Contains(main, StringComparison.Ordinal))
        {
            throw new ScriptException($"{main}: {e.ScriptMessage}", e.Traceback, e);
        }
    }

    /// <summary>
    /// The script reader: the bytes of the script at <paramref name="path"/> under the script root, or null. A base
    /// script that the content does not have comes from the runtime's own copy, so a game can be one main script.
    /// </summary>
    public byte[]? LoadLuaAsset(string path)
    {
        string address = ScriptAddress(lua_path, path);
        if (BaseScripts.BuiltIn(path) is { } builtIn && !AddressableMgr.Content.Exists(address))
        {
            if (!_builtInBaseReported)
                World.Current.Log.Info($"scripts: the content has no base scripts under '{lua_path}{BaseScripts.Folder}'; the runtime's own are used");
            _builtInBaseReported = true;
            return builtIn;
        }
        return AddressableMgr.loadLua(address);
    }

    bool _builtInBaseReported;

    /// <summary>
    /// The content address of a script: ".lua" appended when missing, backslashes made "/", the root put in front,
    /// and every ".lua" of the whole address made ".bytes".
    /// </summary>
    public static string ScriptAddress(string root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(path);
        if (!path.EndsWith(".lua", StringComparison.Ordinal))
            path += ".lua";
        path = path.Replace('\\', '/');
        return (root + path).Replace(".lua", ".bytes", StringComparison.Ordinal);
    }

    /// <summary>
    /// Brings the changed script at content <paramref name="address"/> into the running VM: a module that scripts
    /// required is required again (<see cref="ScriptVM.ReloadModule"/>), "main" is run again without calling
    /// "client_main" a second time, and the peer table's functions are looked up afresh. Returns what was reloaded
    /// ("module 'demo/help'"), or null when the address is no script under the root that the VM has run. A failure
    /// throws a <see cref="ScriptException"/> naming the file and line, and the loaded version stays.
    /// </summary>
    public string? ReloadScript(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        const string Extension = ".bytes";
        if (VM is not { IsRunning: true } vm || !address.StartsWith(lua_path, StringComparison.Ordinal) || !address.EndsWith(Extension, StringComparison.Ordinal))
            return null;
        string path = address[lua_path.Length..^Extension.Length];
        if (path.StartsWith(BaseScripts.Folder, StringComparison.Ordinal))
            throw new ScriptException($"{address}: the base scripts are not run again while the game runs (values made with them keep their types); restart to see the change");
        string? what;
        if (path == "main")
        {
            vm.CallLabel = "main";
            vm.RunFile("main");
            what = "the main script";
        }
        else
        {
            int modules = vm.ReloadModule(path);
            what = modules == 0 ? null : $"module '{string.Join("', '", vm.RequiredNames(path))}'";
        }
        if (what is not null)
            GameScene.Instance.ForgetFunctions();
        return what;
    }

    /// <summary>
    /// The VM a library registers into: the host's. A library handed another VM logs "lua state not correct!" and
    /// registers into the host's all the same.
    /// </summary>
    public ScriptVM CheckState(ScriptVM? given, string library)
    {
        var own = VM ?? throw new InvalidOperationException($"{library}: the script VM is not built yet");
        if (!ReferenceEquals(given, own))
            World.Current.Log.Error($"{library}: lua state not correct!");
        return own;
    }

    /// <summary>Closes the VM; nothing builds it again.</summary>
    public void shutdown() => VM?.Shutdown();
}
