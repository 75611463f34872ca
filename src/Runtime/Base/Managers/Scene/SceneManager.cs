using Base.Managers.Scene;
using Engine;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using SceneRecord = Base.Managers.Scene.Scene;

namespace Base.Managers;

/// <summary>
/// The registry of the engine scenes loaded at one time: the launch scene, registered first as the persist scene,
/// and the content scenes the asset loader registers as their loads complete. It owns the one main camera every
/// scene is drawn through: a content scene's own camera hands its look to it and is removed. Main thread only.
/// </summary>
[ScriptVisible]
public static class SceneManager
{
    /// <summary>Name of the boot object's child that holds the main camera.</summary>
    internal const string MainCameraName = "Main Camera";

    /// <summary>Name of the boot object's child under which models for the UI are placed.</summary>
    internal const string UiModelName = "uiModel";

    /// <summary>Name of the child of <see cref="UiModelName"/> whose camera draws those models.</summary>
    internal const string UiModelCameraName = "UIModelCamera";

    static readonly List<SceneRecord> sceneList = new();
    static readonly List<SceneObject> sceneObjectList = new();
    static readonly List<LiveObject> liveObjectList = new();
    static ISceneStrategy? sceneStrategy;
    static SceneRecord? persistScene;
    static SceneSet? switchSource;
    static Action<SceneRecord>? loaded;
    static Action<SceneRecord>? unloaded;
    static Action<SceneRecord?, SceneRecord?>? switched;

    /// <summary>The scene made active last.</summary>
    internal static SceneRecord? currentScene;

    /// <summary>The scene whose root was found last.</summary>
    internal static SceneRecord? mainScene;

    /// <summary>Set by the scripts once their first content scene is ready; the loading screen closes then.</summary>
    public static bool gi_loaded_scene;

    /// <summary>The target texture of the camera <see cref="UiModelCameraName"/>, found at initialisation; scripts hand it to UI loaders.</summary>
    public static RenderTexture? _uiRender;

    /// <summary>The boot object's child <see cref="UiModelName"/>, found at initialisation.</summary>
    public static Transform? _uiModel;

    /// <summary>A slot for scripts; the runtime only clears it.</summary>
    public static Transform? SceneParentNode;

    /// <summary>A slot for scripts; the runtime only clears it.</summary>
    public static Transform? ScenePuppetMasterNode;

    /// <summary>The camera of the boot object's child <see cref="MainCameraName"/>, through which every scene is drawn.</summary>
    public static Camera? MainCamera;

    /// <summary>The picture effects of the main camera's object, if it has them.</summary>
    public static CameraEffects? PostProcess;

    /// <summary>The effect volume on the main camera's object, if it has one.</summary>
    public static EffectVolume? processVolume;

    /// <summary>For subscribers of scripts and kits; nothing in the runtime raises it.</summary>
    public static event Action<SceneRecord>? Loaded
    {
        add => Subscribe(ref loaded, value, add: true);
        remove => Subscribe(ref loaded, value, add: false);
    }

    /// <summary>Raised by <see cref="Shutdown"/> for each scene it unloads.</summary>
    public static event Action<SceneRecord>? Unloaded
    {
        add => Subscribe(ref unloaded, value, add: true);
        remove => Subscribe(ref unloaded, value, add: false);
    }

    /// <summary>Raised when the engine's active scene changes, with the last and the current record (null for an unregistered engine scene).</summary>
    public static event Action<SceneRecord?, SceneRecord?>? Switched
    {
        add => Subscribe(ref switched, value, add: true);
        remove => Subscribe(ref switched, value, add: false);
    }

    /// <summary>The scene made active last.</summary>
    public static SceneRecord? CurrentScene => currentScene;

    /// <summary>The scene whose root was found last.</summary>
    public static SceneRecord? MainScene => mainScene;

    /// <summary>The launch scene, registered at the first <see cref="Initialize"/>.</summary>
    public static SceneRecord? PersistScene => persistScene;

    /// <summary>The registered scenes, in registration order.</summary>
    public static IReadOnlyList<SceneRecord> SceneList => sceneList;

    /// <summary>
    /// Registers the engine's active scene as the current and persist scene, finds the main camera and the UI model
    /// slots under the boot object, and follows the engine's active scene. The boot calls it once while starting.
    /// </summary>
    public static void Initialize()
    {
        var world = World.Current;
        if (currentScene is null)
        {
            var active = world.Scenes.Active;
            var launch = new SceneRecord(active.Path, active.Name);
            currentScene = launch;
            launch.OnLoaded(active, checking: true);
            sceneList.Add(launch);
        }
        if (persistScene is not null)
            return;
        persistScene = currentScene;

        var boot = BootObject();
        if (boot?.Transform.FindChild(MainCameraName) is { } main)
        {
            MainCamera = main.Entity.Get<Camera>();
            PostProcess = main.Entity.Get<CameraEffects>();
            processVolume = main.Entity.Get<EffectVolume>();
        }
        switchSource = world.Scenes;
        switchSource.ActiveChanged += OnSceneSwitched;

        _uiModel = boot?.Transform.FindChild(UiModelName);
        if (_uiModel?.FindChild(UiModelCameraName) is not { } uiCamera)
            return;
        if (uiCamera.Entity.Get<Camera>() is { } camera)
            _uiRender = camera.TargetTexture;
    }

    /// <summary>
    /// The persist scene when its name equals <paramref name="name"/> ignoring case; otherwise the first registered
    /// scene of that name; null when there is none.
    /// </summary>
    public static SceneRecord? GetByName(string name)
    {
        if (persistScene is not null && string.Equals(persistScene.name, name, StringComparison.OrdinalIgnoreCase))
            return persistScene;
        return sceneList.FirstOrDefault(s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Registers a scene whose additive load has completed, once per file name, and makes it active when it has its
    /// root. A scene without one stays registered, loaded but not active.
    /// </summary>
    public static void addScene(string path, EngineScene uScene)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (GetByName(System.IO.Path.GetFileNameWithoutExtension(path)) is not null)
            return;
        var scene = new SceneRecord(path);
        sceneList.Add(scene);
        if (scene.OnLoaded(uScene, checking: true))
            scene.SetActive();
    }

    /// <summary>
    /// Forgets the scene named after the file name of <paramref name="path"/>, marking it unloaded; the current and
    /// main scene stay as they are, even when they name it.
    /// </summary>
    public static void removeScene(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (GetByName(System.IO.Path.GetFileNameWithoutExtension(path)) is not { } scene)
            return;
        sceneList.Remove(scene);
        scene.OnUnloaded();
    }

    /// <summary>Makes the main scene active, when there is one.</summary>
    public static void SetActiveMainScene() => mainScene?.SetActive();

    /// <summary>
    /// Replaces the strategy: the old one hears every tracked object removed, then the new one (when not null) hears
    /// each added, in tracking order.
    /// </summary>
    public static void SetStrategy(ISceneStrategy? strategy)
    {
        if (sceneStrategy is not null)
            foreach (var tracked in sceneObjectList)
                sceneStrategy.OnRemoved(tracked);
        sceneStrategy = strategy;
        if (sceneStrategy is not null)
            foreach (var tracked in sceneObjectList)
                sceneStrategy.OnAdded(tracked);
    }

    /// <summary>Tracks an object once; a live object is also updated by the per-frame step. The strategy hears it added.</summary>
    public static void AddObject(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObjectList.Contains(sceneObject))
            return;
        sceneObjectList.Add(sceneObject);
        if (sceneObject is LiveObject live)
            liveObjectList.Add(live);
        sceneStrategy?.OnAdded(sceneObject);
    }

    /// <summary>Stops tracking an object; the strategy hears it removed. An object not tracked changes nothing.</summary>
    public static void RemoveObject(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (!sceneObjectList.Remove(sceneObject))
            return;
        if (sceneObject is LiveObject live)
            liveObjectList.Remove(live);
        sceneStrategy?.OnRemoved(sceneObject);
    }

    /// <summary>The per-frame step: the strategy's update, then each live object's that is alive, in tracking order.</summary>
    internal static void Update()
    {
        sceneStrategy?.OnUpdating();
        foreach (var live in liveObjectList.ToArray())
            if (live.IsAlive)
                live.OnUpdating();
    }

    /// <summary>
    /// Tears the registry down: every scene unloaded (and announced), the launch scene's root objects destroyed, the
    /// lists, slots, strategy and subscribers cleared. The persist scene is kept when <paramref name="unload"/> is true.
    /// </summary>
    internal static void Shutdown(bool unload)
    {
        var persist = persistScene ?? throw new InvalidOperationException("the scene registry cannot shut down before Initialize has registered the launch scene");
        foreach (var scene in sceneList.ToArray())
        {
            scene.OnUnload();
            sceneList.Remove(scene);
            scene.OnUnloaded();
            unloaded?.Invoke(scene);
        }
        var world = World.Current;
        if (world.Scenes.FindByName(persist.name) is { } launch)
            foreach (var root in launch.Roots)
                EngineObject.Destroy(root);
        sceneList.Clear();
        if (!unload)
            persistScene = null;
        SceneParentNode = null;
        ScenePuppetMasterNode = null;
        MainCamera = null;
        currentScene = null;
        sceneStrategy = null;
        liveObjectList.Clear();
        sceneObjectList.Clear();
        loaded = null;
        unloaded = null;
        switched = null;
        if (switchSource is not null)
            switchSource.ActiveChanged -= OnSceneSwitched;
        switchSource = null;
    }

    /// <summary>
    /// Gives the main camera the look of a content scene's own camera (background, sort mode, viewport, and the
    /// effect layer mask and volume settings when that camera has both), then destroys the scene camera's object.
    /// </summary>
    internal static void AdoptSceneCamera(Camera sceneCamera)
    {
        if (MainCamera is { } main)
        {
            main.BackgroundColor = sceneCamera.BackgroundColor;
            main.SortMode = sceneCamera.SortMode;
            main.Viewport = sceneCamera.Viewport;
            var source = sceneCamera.Entity;
            if (source.Get<CameraEffects>() is { } effects && source.Get<EffectVolume>() is { } volume)
            {
                if (PostProcess is { } ownEffects)
                    ownEffects.VolumeMask = effects.VolumeMask;
                if (processVolume is { } ownVolume)
                {
                    ownVolume.Profile = volume.Profile;
                    ownVolume.IsGlobal = volume.IsGlobal;
                    ownVolume.Weight = volume.Weight;
                    ownVolume.Priority = volume.Priority;
                }
            }
        }
        EngineObject.Destroy(sceneCamera.Entity);
    }

    static void OnSceneSwitched(EngineScene last, EngineScene current)
    {
        World.Current.Rendering.AmbientProbes.Clear();
        switched?.Invoke(GetByName(last.Name), GetByName(current.Name));
    }

    // The lock-free event pattern: the handler list is replaced in one compare-and-swap, retried if another change came first.
    static void Subscribe<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (found == seen)
                return;
            seen = found;
        }
    }

    /// <summary>The root object that carries the boot component, or null when there is none.</summary>
    static Entity? BootObject() => Launcher.Existing?.Entity;
}
