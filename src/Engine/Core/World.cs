using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// One running engine: the scenes and their objects, the clocks, input, physics, the scheduler and the
/// frame loop. The host and tests create one and call <see cref="Frame"/>; the newest is <see cref="Current"/>.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>Physics steps run at most this many times in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    static World? s_current;

    readonly HookList _step = new();
    readonly HookList _frame = new();
    readonly HookList _afterFrame = new();
    readonly List<Behaviour> _behaviours = new();
    readonly List<Behaviour> _startPending = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly Thread _mainThread;
    float _stepAccumulator;

    /// <summary>Creates a world with an empty active scene and makes it <see cref="Current"/>.</summary>
    public World(IEngineBackend? backend = null)
    {
        _mainThread = Thread.CurrentThread;
        Backend = backend ?? new HeadlessBackend();
        Scenes = new SceneSet(this);
        Physics = new PhysicsWorld(this);
        Audio = new SoundMixer(Log);
        Rendering = new RenderWorld(this);
        s_current = this;
    }

    /// <summary>The world created last and not yet disposed.</summary>
    [ScriptVisible]
    public static World Current => s_current ?? throw new InvalidOperationException("no engine world has been created");

    /// <summary>True when a world exists.</summary>
    public static bool HasCurrent => s_current is not null;

    /// <summary>The world's clock: frame count, time, delta and time scale.</summary>
    [ScriptVisible]
    public GameTime Time { get; } = new();

    /// <summary>The loaded scenes and the active one.</summary>
    public SceneSet Scenes { get; }

    /// <summary>Colliders, ray casts, overlaps and triggers.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Mixes the playing sound sources into the audio output each frame.</summary>
    public SoundMixer Audio { get; }

    /// <summary>The cameras, renderers, lights and screen drawing of this world.</summary>
    [ScriptVisible]
    public RenderWorld Rendering { get; }

    /// <summary>Touches, mouse and keys, as the frame and the physics step each see them.</summary>
    [ScriptVisible]
    public InputState Input { get; } = new();

    /// <summary>The engine log, which every subsystem writes to.</summary>
    [ScriptVisible]
    public EngineLog Log { get; } = new();

    /// <summary>Sequences and timers that run after the frame hooks.</summary>
    public Scheduler Scheduler { get; } = new();

    /// <summary>Application facts and requests: playing, pause, quit, device and language.</summary>
    public AppState App { get; } = new();

    /// <summary>The names of the 32 layers.</summary>
    [ScriptVisible]
    public Layers Layers { get; } = new();

    /// <summary>Times each frame by section while it is enabled.</summary>
    public FrameProfiler Profiler { get; } = new();

    /// <summary>Draws frames and feeds input; headless by default.</summary>
    public IEngineBackend Backend { get; }

    /// <summary>True on the thread that created the world, which owns every object in it.</summary>
    public bool IsMainThread => Thread.CurrentThread == _mainThread;

    /// <summary>
    /// Frees now what the engine keeps for assets nobody uses any more: the backend's machine copies of destroyed
    /// or collected objects. Collect the managed heap first for the collected ones to count.
    /// </summary>
    public void UnloadUnusedAssets() => Backend.FreeUnusedResources();

    /// <summary>Runs one frame that advances unscaled time by <paramref name="deltaSeconds"/>.</summary>
    public void Frame(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "frame delta must be zero or positive");
        Time.BeginFrame(deltaSeconds);
        Profiler.BeginFrame(Time.FrameCount);
        try
        {
            using (Profiler.Section(ProfileSection.Input))
                Backend.PollInput(this);
            RunPendingStarts();
            RunSteps();
            RunPendingStarts();
            _frame.Run<FrameHook>(Log);
            Scheduler.Tick(this);
            _afterFrame.Run<AfterFrameHook>(Log);
            using (Profiler.Section(ProfileSection.Audio))
                Audio.Advance(Time.UnscaledDelta);
            using (Profiler.Section(ProfileSection.Render))
                Backend.Render(this);
            FlushDestroys();
            Input.EndFrame();
        }
        finally
        {
            Profiler.EndFrame();
        }
    }

    /// <summary>Pauses or resumes the application, telling every enabled behaviour.</summary>
    public void SetPaused(bool paused)
    {
        if (App.IsPaused == paused)
            return;
        App.IsPaused = paused;
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.IsRegistered)
                continue;
            try
            {
                b.OnPause(paused);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnPause of {b}");
            }
        }
    }

    /// <summary>Asks the application to quit with <paramref name="exitCode"/>; behaviours hear it once, and the host stops after the frame.</summary>
    [ScriptVisible]
    public void Quit(int exitCode = 0)
    {
        if (App.QuitRequested)
            return;
        App.RequestQuit(exitCode);
        foreach (var b in _behaviours.ToArray())
            if (b.IsRegistered)
                RunHook(b, "OnQuit", static c => ((Behaviour)c).OnQuit());
    }

    /// <summary>Closes the audio output and stops being the current world.</summary>
    public void Dispose()
    {
        Audio.Dispose();
        if (s_current == this)
            s_current = null;
    }

    void RunSteps()
    {
        float fixedDelta = Time.FixedDelta;
        _stepAccumulator += Time.Delta;
        int steps = 0;
        while (_stepAccumulator >= fixedDelta - 1e-6f && steps < MaxStepsPerFrame)
        {
            _stepAccumulator -= fixedDelta;
            steps++;
            Time.InStep = true;
            Input.InStepView = true;
            try
            {
                RunPendingStarts();
                _step.Run<StepHook>(Log);
                using (Profiler.Section(ProfileSection.Physics))
                    Physics.Step(fixedDelta);
            }
            finally
            {
                Time.InStep = false;
                Input.InStepView = false;
            }
            Time.FixedTime += fixedDelta;
            Input.EndStep();
        }
        if (steps == MaxStepsPerFrame && _stepAccumulator > fixedDelta)
            _stepAccumulator %= fixedDelta;
    }

    void RunPendingStarts()
    {
        if (_startPending.Count == 0)
            return;
        var pending = _startPending.ToArray();
        _startPending.Clear();
        foreach (var b in pending)
        {
            // One destroyed before it started (a second singleton, say) never starts, and so never runs a frame.
            if (b.HasStarted || !b.IsRegistered || b.IsDestroyPending)
                continue;
            b.HasStarted = true;
            RunHook(b, "OnStart", static c => ((Behaviour)c).OnStart());
            // Only now does it join the hook lists, so a pass never has to ask whether a member has started.
            if (b.IsRegistered)
                AddHooks(b);
        }
    }

    void AddHooks(Behaviour b)
    {
        var mask = HookMasks.Of(b.GetType());
        if ((mask & HookMask.Step) != 0) _step.Add(b);
        if ((mask & HookMask.Frame) != 0) _frame.Add(b);
        if ((mask & HookMask.AfterFrame) != 0) _afterFrame.Add(b);
    }

    internal void QueueDestroy(EngineObject target) => _destroyQueue.Add(target);

    void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                // One object that fails to go must not keep the others, or the frames after, from running.
                try
                {
                    EngineObject.DestroyNow(o);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"destroying {o}");
                }
            }
        }
    }

    /// <summary>Resolves addresses named in scene files to assets; the content system installs it.</summary>
    public Func<string, Type, object?>? AssetResolver { get; set; }

    /// <summary>Runs the creation hooks of freshly built components, then enables those that are active.</summary>
    internal void InitializeAll(List<Component> components)
    {
        foreach (var c in components)
            RunHook(c, "OnCreate", static x => x.OnCreate());
        foreach (var c in components)
            if (!c.IsDestroyed && !c.IsRegistered && c.IsActiveAndEnabled)
                Register(c);
    }

    /// <summary>Runs a component's creation hook, then enables it if it is active.</summary>
    internal void Initialize(Component component)
    {
        RunHook(component, "OnCreate", static c => c.OnCreate());
        if (!component.IsDestroyed && component.IsActiveAndEnabled)
            Register(component);
    }

    internal void UpdateEnabledState(Component component, bool before)
    {
        bool after = component.IsActiveAndEnabled;
        if (before == after || component.IsRegistered == after)
            return;
        if (after)
            Register(component);
        else
            Unregister(component, callHook: true);
    }

    void Register(Component component)
    {
        component.IsRegistered = true;
        if (component is Behaviour b)
        {
            _behaviours.Add(b);
            if (b.HasStarted)
                AddHooks(b);
            else
                _startPending.Add(b);
        }
        RunHook(component, "OnEnable", static c => c.OnEnable());
    }

    internal void Unregister(Component component, bool callHook)
    {
        if (!component.IsRegistered)
            return;
        component.IsRegistered = false;
        if (component is Behaviour b)
        {
            _behaviours.Remove(b);
            _step.Remove(b);
            _frame.Remove(b);
            _afterFrame.Remove(b);
            _startPending.Remove(b);
        }
        if (callHook)
            RunHook(component, "OnDisable", static c => c.OnDisable());
    }

    /// <summary>Runs one hook; an exception is logged with the object and the hook, and the caller goes on.</summary>
    internal void RunHook(Component component, string hook, Action<Component> action)
    {
        try
        {
            action(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{hook} of {component}");
        }
    }
}
