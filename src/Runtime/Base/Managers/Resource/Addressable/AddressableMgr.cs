using Base.Managers.Helpers;
using Engine;
using Platform.Content;
using Scripting;

namespace Base.Managers.Resource.Addressable;

/// <summary>
/// The runtime's only way to load content: assets, labels, instances, scenes and script files, by address. At most
/// <see cref="TASK_MAX_COUNT"/> asset loads run at once and the rest wait in arrival order; script callbacks are
/// delivered only by the frame pump (<see cref="Update"/>), engine-side actions inside the completion.
/// </summary>
public static partial class AddressableMgr
{
    /// <summary>Asset requests wait while this many tasks are in flight.</summary>
    public const int TASK_MAX_COUNT = 10;

    /// <summary>Tasks in flight (asset, label and scene loads) by key.</summary>
    internal static readonly Dictionary<int, AddressBaseTask> m_tasklist = new();

    /// <summary>Scenes loaded here and not yet unloaded, by address.</summary>
    internal static readonly Dictionary<string, EngineScene> m_scenelist = new(StringComparer.Ordinal);

    /// <summary>Asset requests waiting for a free slot, oldest first.</summary>
    internal static readonly Queue<WaitItem> m_waitlist = new();

    /// <summary>Finished script callbacks waiting for the frame pump.</summary>
    internal static readonly List<WaitFun> m_waitFun = new();

    /// <summary>Key of the next task; never reused.</summary>
    internal static int dicIdx;

    static readonly AddressLuaTask lua_asset = new();
    static HashSet<string>? extrLoadType;
    static ContentSystem? content;

    /// <summary>The content system every load goes through; set once by the boot with <see cref="Init"/>.</summary>
    public static ContentSystem Content => content ?? throw new InvalidOperationException("no content system is set up: the boot must call AddressableMgr.Init first");

    /// <summary>
    /// Sets the content system that serves every load. The boot calls it once, before the first load; the runtime must
    /// also run the content system's own update once per frame, ahead of the pump (<see cref="Update"/>).
    /// </summary>
    public static void Init(ContentSystem contentSystem)
    {
        ArgumentNullException.ThrowIfNull(contentSystem);
        if (content is not null && content != contentSystem && (m_tasklist.Count > 0 || m_waitlist.Count > 0))
            throw new InvalidOperationException($"the content system cannot change while {m_tasklist.Count} loads run and {m_waitlist.Count} wait");
        content = contentSystem;
    }

    /// <summary>
    /// Loads one address (or, when <paramref name="label"/> is not null, every asset of that label) without waiting.
    /// When the load ends, <paramref name="func"/> is queued for the next pump and <paramref name="action"/> is called
    /// at once, each with the handle (null when the load failed). A request waits while ten loads run.
    /// </summary>
    public static void loadAsset(string? address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func,
        Transform? parent, Action<AutoRes?, object?>? action, object? actionParams)
    {
        if (label is null)
            ArgumentNullException.ThrowIfNull(address);
        address ??= "";
        _ = Content;
        if (m_tasklist.Count >= TASK_MAX_COUNT)
        {
            m_waitlist.Enqueue(new WaitItem
            {
                m_label = label,
                m_address = address,
                m_mode = mode,
                m_data = data,
                m_table = table,
                m_func = func,
                m_trans = parent,
                m_action = action,
                m_action_params = actionParams,
            });
            return;
        }
        AddressBaseTask task = label is null ? new AddressSingleTask() : new AddressMulTask();
        Start(task, address, label, label is null ? 0 : mode, data, table, func, parent, action, actionParams);
    }

    /// <summary>
    /// Loads or instantiates (with no parent) one address on the spot and returns its handle; the handle holds nothing
    /// when the load failed.
    /// </summary>
    public static AutoRes loadAsset1(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var operation = IsPlainAsset(address) ? Content.Load(address, typeof(object)) : Content.Instantiate(address);
        return ResourcesManager.Instance.createAutoAsset(WaitNow(operation));
    }

    /// <summary>Reads a script file (a text asset) on the spot; null when no such asset loads.</summary>
    public static byte[]? loadLua(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return lua_asset.load(address, null, 0, null, null, null, null, null, null);
    }

    /// <summary>
    /// Loads a scene file additively without waiting and without the admission limit; on success it is registered
    /// with the scene manager and <paramref name="func"/> is queued with its handle; after a failed one (logged) it is queued with no handle.
    /// </summary>
    public static void loadScene(string address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(address);
        _ = Content;
        Start(new AddressSceneTask(), address, label, mode, data, table, func, null, null, null);
    }

    /// <summary>
    /// Unloads a scene that <see cref="loadScene"/> loaded; <paramref name="func"/> is queued when the unload succeeds.
    /// An address with no such scene does nothing.
    /// </summary>
    public static void unloadScene(string address, ScriptTable? table, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!m_scenelist.Remove(address, out var scene))
            return;
        var content = Content;
        content.UnloadScene(scene).Finished += operation =>
        {
            SceneManager.removeScene(address);
            if (operation.Status != ContentStatus.Succeeded)
            {
                content.World.Log.Info("Failed to unload scene at address: " + address);
                return;
            }
            if (!ScriptHandle.IsEmpty(func))
                m_waitFun.Add(new WaitFun(WaitFun.Unloaded, func!, null, table, null, address));
            CoreUtility.GCCollect(true);
            content.World.UnloadUnusedAssets();
        };
    }

    /// <summary>Gives a loaded asset or instance back at once (see <see cref="ResourcesManager.release"/>).</summary>
    public static void releaseAsset(object? obj) => ResourcesManager.release(obj);

    /// <summary>
    /// The frame pump: calls every queued script callback in order, those queued during the walk included, then
    /// empties the queue. A failing callback is logged with its address and the others still run.
    /// </summary>
    public static void Update()
    {
        for (int i = 0; i < m_waitFun.Count; i++)
            Deliver(m_waitFun[i]);
        m_waitFun.Clear();
    }

    /// <summary>The extensions loaded as plain assets; every other address is instantiated. Font files are plain assets too, so scripts can load them.</summary>
    public static HashSet<string> GetLoadType() => extrLoadType ??= new HashSet<string>(StringComparer.Ordinal)
    {
        "bytes", "png", "json", "txt", "shadervariants", "controller", "wav", "mp3", "mat", "playable", "xml", "asset",
        "ttf", "otf", "ttc",
    };

    /// <summary>True when the text after the address's last "." (the whole address without one) is a plain-asset extension.</summary>
    internal static bool IsPlainAsset(string address)
    {
        int dot = address.LastIndexOf('.');
        return GetLoadType().Contains(dot < 0 ? address : address[(dot + 1)..]);
    }

    static void Start(AddressBaseTask task, string address, string? label, int mode, object? data, ScriptTable? table,
        ScriptFunction? func, Transform? parent, Action<AutoRes?, object?>? action, object? actionParams)
    {
        task.key = dicIdx++;
        m_tasklist.Add(task.key, task);
        try
        {
            task.load(address, label, mode, data, table, func, parent, action, actionParams);
        }
        catch
        {
            // A load that could not even start must not hold a slot.
            m_tasklist.Remove(task.key);
            throw;
        }
    }

    /// <summary>Hands a finished load to its callers: the script callback is queued, the engine action called now.</summary>
    static void Complete(AddressBaseTask task, AutoRes? handle)
    {
        if (!ScriptHandle.IsEmpty(task.m_func))
            m_waitFun.Add(new WaitFun(WaitFun.Loaded, task.m_func!, handle, task.m_table, task.m_data, task.resAddress));
        task.m_action?.Invoke(handle, task.m_action_params);
    }

    /// <summary>Frees the task's slot and starts the oldest waiting request, if a slot is free.</summary>
    static void Retire(AddressBaseTask task)
    {
        m_tasklist.Remove(task.key);
        if (m_tasklist.Count < TASK_MAX_COUNT && m_waitlist.TryDequeue(out var next))
            loadAsset(next.m_address, next.m_label, next.m_mode, next.m_data, next.m_table, next.m_func, next.m_trans, next.m_action, next.m_action_params);
    }

    static void Deliver(WaitFun waiting)
    {
        if (ScriptHandle.IsEmpty(waiting.fun))
            return;
        using var _ = World.HasCurrent ? World.Current.Profiler.Script("load callback") : default;
        try
        {
            var handle = ScriptValue.FromObject(waiting.autoRes);
            var data = ScriptValue.FromObject(waiting.m_data);
            bool hasTable = !ScriptHandle.IsEmpty(waiting.m_table);
            if (waiting.type == WaitFun.Unloaded)
            {
                if (hasTable)
                    waiting.fun.Call(waiting.m_table);
                else
                    waiting.fun.Call();
            }
            else if (hasTable)
            {
                waiting.fun.Call(waiting.m_table, handle, data);
            }
            else
            {
                waiting.fun.Call(handle, data);
            }
        }
        catch (Exception e)
        {
            Content.World.Log.Error($"load callback of '{waiting.m_address}' failed: {e.Message}");
        }
    }

    /// <summary>
    /// Finishes an operation on the spot and returns what it produced, or null. One still running after the read
    /// time-out is left to finish later, and what it then loads is given back, since no handle holds it.
    /// </summary>
    static object? WaitNow(ContentOperation operation)
    {
        var content = Content;
        if (operation.Wait(content.ReadTimeout))
            return operation.Status == ContentStatus.Succeeded ? operation.Result : null;
        content.World.Log.Warning($"'{operation.Address}' was not loaded within {content.ReadTimeout.TotalSeconds:0.###} s; it is given back once it loads");
        operation.Finished += late =>
        {
            if (late.Result is { } loaded)
                content.Release(loaded);
        };
        return null;
    }
}
