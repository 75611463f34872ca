using Base.Managers.Helpers;
using Base.Net;
using Base.Managers.Resource.Addressable;
using Base.Managers.Scene;
using Engine;
using Platform.DevConsole;
using Platform.Logs;
using Scripting;

namespace Base.Managers;

/// <summary>
/// The boot component on the launch scene's root object. Its start brings the services up and runs the scripts'
/// entry point; its frames are held back by a gate until the ninth, and from then on pump, in order, the asset
/// loader's callbacks, the scripts' "update" and the platform services. Physics steps, after-frame calls,
/// pause and quit reach the scripts from the first frame.
/// </summary>
public sealed class Launcher : ComponentSingleton<Launcher>
{
    /// <summary>The value of the gate once it is open.</summary>
    public const int GateOpen = 10;

    /// <summary>When false, the in-game log viewer is created at start and keeps the log from then on.</summary>
    public bool no_log = true;

    /// <summary>The in-game log viewer, once a launcher with <see cref="no_log"/> off has started; else null.</summary>
    public static LogWindow? r;

    /// <summary>The object that holds the platform SDK components; activated at start.</summary>
    public Entity? sdks;

    /// <summary>The loading screen object; activated on every pumped frame.</summary>
    public Entity? loading_ui;

    /// <summary>The boot gate: 0 until the services are up, then one more each frame up to <see cref="GateOpen"/>.</summary>
    public int a;

    protected override void OnStart()
    {
        sdks?.SetActive(true);
        World.App.TargetFrameRate = 60;
        World.App.SleepTimeout = -1;
        if (!no_log)
            r ??= CreateLogViewer(World);
        try
        {
            initManager();
            initLua();
        }
        catch (Exception e)
        {
            // The remaining start steps do not run; the host shows the failure and ends the game.
            StartFailed(e);
        }
    }

    /// <summary>Opens the in-game log viewer's window, when the viewer exists.</summary>
    [ScriptVisible]
    public static void Show_log() => r?.Open();

    /// <summary>The in-game console (on the backquote key), made with the log viewer and sharing its lines; else null.</summary>
    public static ConsoleWindow? DeveloperConsole { get; private set; }

    static LogWindow CreateLogViewer(World world)
    {
        var lines = new LogLines();
        lines.Attach(world.Log);
        DeveloperConsole = new ConsoleWindow(world, lines) { Evaluator = ScriptPrompt.Evaluate };
        return new LogWindow(world, lines);
    }

    /// <summary>
    /// Reports a start that failed: the script's message (file:line first) and traceback as an error, the C# stack
    /// only at debug level, and the failure to the host.
    /// </summary>
    void StartFailed(Exception e)
    {
        AppFailure failure;
        if (e is ScriptException script)
        {
            var position = ScriptException.Position(script.ScriptMessage);
            string? file = position?.File ?? (LuaHelper.Instance.lua_path.Length > 0 ? LuaHelper.ScriptAddress(LuaHelper.Instance.lua_path, "main") : null);
            failure = new AppFailure(script.ScriptMessage, file, position?.Line, script.Traceback);
            World.Log.Error(script.Traceback is null ? script.ScriptMessage : script.ScriptMessage + "\n" + script.Traceback);
        }
        else
        {
            failure = new AppFailure($"the runtime could not start: {e.Message}");
            World.Log.Error(failure.Message);
        }
        World.Log.Debug($"the start of the launcher failed: {e}");
        World.App.Fail(failure);
    }

    /// <summary>Brings the services up, in order, and sets the gate to 1.</summary>
    void initManager()
    {
        var settings = World.App.Settings;
        double maxBufferMB = settings.GetNumber(Base.Net.Serialize.TMemoryBufferEx.MaxBufferSetting, Base.Net.Serialize.TMemoryBufferEx.DefaultMaxBufferMB);
        if (maxBufferMB < 1)
            throw new FormatException($"setting '{Base.Net.Serialize.TMemoryBufferEx.MaxBufferSetting}' must be at least 1");
        Base.Net.Serialize.TMemoryBufferEx.MaxBytes = (long)(maxBufferMB * 1024 * 1024);
        VXSdkInterface.init();
        VXSdkInterface.login();
        VXSdkInterface.initAdv(
            VXSdkInterface.AdUnits(settings, VXSdkInterface.BannerUnitSetting),
            VXSdkInterface.AdUnits(settings, VXSdkInterface.VideoUnitSetting),
            VXSdkInterface.AdUnits(settings, VXSdkInterface.InterstitialUnitSetting));
        UIManager.init();
        SceneManager.Initialize();
        VibrationManager.Instance.init();
        VXSdkInterface.initAnalytics();
        a = 1;
    }

    /// <summary>Builds the script VM, runs the scripts' entry point, then readies object spawning and the gesture forwarding.</summary>
    void initLua()
    {
        using (World.Profiler.Script("client_main"))
            LuaHelper.Instance.init();
        WorldObjectSpawn.init();
        InputHandler.Instance.init();
    }

    protected override void OnFrame()
    {
        if (a >= 1 && a <= 9)
            a++;
        if (a != GateOpen)
            return;
        AddressableMgr.Update();
        NetClient.Update();
        GameScene.Instance.update();
        VXSdkInterface.Update();
        loading_ui?.SetActive(true);
    }

    protected override void OnStep()
    {
        InputManager.Update();
        GameScene.Instance.fixedUpdate();
    }

    protected override void OnAfterFrame()
    {
        GameScene.Instance.lateUpdate();
        // A line that io.write left open goes out with its frame.
        if (LuaHelper.Instance.VM is { IsRunning: true } vm)
            vm.FlushOutput();
    }

    protected override void OnPause(bool paused) => GameScene.Instance.exit_game(paused);

    protected override void OnQuit() => GameScene.Instance.shutDown();

    protected override void OnDestroy()
    {
        // A surplus launcher (a second one in a loaded scene) destroys itself; the running one's services stay.
        if (!ReferenceEquals(Existing, this))
            return;
        LuaHelper.Instance.shutdown();
        InputManager.Destory();
        // Only a handler that is still there is told; teardown makes no new objects.
        if (InputHandler.Existing is { } handler)
            handler.inited = false;
        GameScene.Instance.SetLuaPeer(null);
    }
}
