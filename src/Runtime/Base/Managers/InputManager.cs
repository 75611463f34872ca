using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Base.Managers;

/// <summary>
/// The gesture recogniser. Once per physics step it reads the touches (or, with no finger on the screen, the
/// three mouse buttons), keeps a small state record per finger and hands each kind of gesture of the step,
/// as one list, to that kind's subscribers: down, up, click, multi-click, double click, holding, sliding.
/// Everything but subscription runs on the main thread.
/// </summary>
public static partial class InputManager
{
    internal static readonly List<InputData> downEvents = new();
    internal static readonly List<InputData> upEvents = new();
    internal static readonly List<InputData> clickEvents = new();
    internal static readonly List<InputData> doubleClickEvents = new();
    internal static readonly List<InputData> holdingEvents = new();
    internal static readonly List<InputData> slidingEvents = new();

    // Kept across steps: the latest click of each finger until it is older than MultiClickInterval.
    internal static readonly List<InputData> multiClickEvents = new();

    // One record per finger id or mouse button, never removed; finger 0 and mouse button 0 share one.
    internal static readonly Dictionary<int, StateInfo> stateInfoMap = new();

    const float DefaultClickInterval = 0.3f;
    const float DefaultMultiClickInterval = 0.3f;
    const float DefaultDoubleClickInterval = 0.35f;
    const float DefaultSlidingMinTime = 0.1f;
    const int DefaultSlidingMinPixel = 100;
    const float DefaultHoldingMinTime = 0.1f;
    static readonly Rect DefaultValidRect = new(0, 0, 1, 1);

    static Func<Vector3, Entity?>? pickSelectorCallback;

    // Stored for hosts that install one; the recogniser does not consult it.
    internal static Func<Camera, bool>? validPositionCallback;

    /// <summary>Longest press, in seconds from down to up, that still counts as a click.</summary>
    [ScriptVisible]
    public static float ClickInterval { get; set; } = DefaultClickInterval;

    /// <summary>Seconds a click stays in the multi-click list.</summary>
    [ScriptVisible]
    public static float MultiClickInterval { get; set; } = DefaultMultiClickInterval;

    /// <summary>Longest time in seconds from the previous click to this up for a double click.</summary>
    [ScriptVisible]
    public static float DoubleClickInterval { get; set; } = DefaultDoubleClickInterval;

    /// <summary>Length in seconds of the sample window in which sliding is detected.</summary>
    [ScriptVisible]
    public static float SlidingMinTime { get; set; } = DefaultSlidingMinTime;

    /// <summary>Travel in pixels within the sample window that begins a sliding.</summary>
    [ScriptVisible]
    public static int SlidingMinPixel { get; set; } = DefaultSlidingMinPixel;

    /// <summary>Seconds after the down at which holding begins.</summary>
    [ScriptVisible]
    public static float HoldingMinTime { get; set; } = DefaultHoldingMinTime;

    /// <summary>Stored only: holding may always turn into sliding.</summary>
    [ScriptVisible]
    public static bool HoldingTosliding { get; set; } = true;

    /// <summary>False makes <see cref="Update"/> do nothing: no list is cleared and no event fires.</summary>
    [ScriptVisible]
    public static bool EnableInput { get; set; } = true;

    /// <summary>True logs every record of every step as a warning.</summary>
    [ScriptVisible]
    public static bool DebugMessage { get; set; }

    /// <summary>Area, in screen units from 0 to 1, in which downs and moves are accepted; its far edges are outside.</summary>
    [ScriptVisible]
    public static Rect ValidRect { get; set; } = DefaultValidRect;

    /// <summary>Fingers that went down this step.</summary>
    public static event Action<List<InputData>>? Down;

    /// <summary>Fingers that went up this step.</summary>
    public static event Action<List<InputData>>? Up;

    /// <summary>Presses that ended as clicks this step.</summary>
    public static event Action<List<InputData>>? Click;

    /// <summary>The latest click of each finger within the multi-click interval; fires every step while any remains.</summary>
    public static event Action<List<InputData>>? MultiClick;

    /// <summary>Presses that ended as double clicks this step.</summary>
    public static event Action<List<InputData>>? DoubleClick;

    /// <summary>Holding samples of this step.</summary>
    public static event Action<List<InputData>>? Holding;

    /// <summary>Sliding samples of this step.</summary>
    public static event Action<List<InputData>>? Sliding;

    /// <summary>One recognition step over the current world's input; the host calls it at the start of every physics step.</summary>
    public static void Update()
    {
        if (!EnableInput)
            return;
        downEvents.Clear();
        upEvents.Clear();
        clickEvents.Clear();
        doubleClickEvents.Clear();
        holdingEvents.Clear();
        slidingEvents.Clear();

        var input = World.Current.Input;
        int touches = input.TouchCount;
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++)
            {
                var touch = input.GetTouch(i);
                ProcessInputTouch(touch.FingerId, touch.Phase, new Vector3(touch.Position, 0));
            }
        }
        else
        {
            for (int button = 0; button < InputState.MouseButtonCount; button++)
                ProcessInputTouch(button, GetMouseTouchState(button), input.MousePosition);
        }
        ProcessMultiClick();

        Fire(Down, downEvents, nameof(Down));
        Fire(Up, upEvents, nameof(Up));
        Fire(Click, clickEvents, nameof(Click));
        Fire(MultiClick, multiClickEvents, nameof(MultiClick));
        Fire(DoubleClick, doubleClickEvents, nameof(DoubleClick));
        Fire(Holding, holdingEvents, nameof(Holding));
        Fire(Sliding, slidingEvents, nameof(Sliding));
        if (DebugMessage)
            LogRecords();
    }

    /// <summary>Removes every subscriber of the seven events; lists, settings and state records stay.</summary>
    public static void Destory()
    {
        Down = null;
        Up = null;
        Click = null;
        MultiClick = null;
        DoubleClick = null;
        Holding = null;
        Sliding = null;
    }

    /// <summary>Installs the callback that names the scene object under a screen position; null removes it.</summary>
    public static void SetPickSelector(Func<Vector3, Entity?>? callback) => pickSelectorCallback = callback;

    /// <summary>Stores the valid-position callback for the host; recognition does not consult it.</summary>
    public static void SetValidPosition(Func<Camera, bool>? callback) => validPositionCallback = callback;

    /// <summary>
    /// Back to the state of first use: defaults, no subscribers, callbacks, records or list entries. The state
    /// otherwise lives as long as the process, so tests that share a process need this between them.
    /// </summary>
    internal static void Reset()
    {
        Destory();
        downEvents.Clear();
        upEvents.Clear();
        clickEvents.Clear();
        doubleClickEvents.Clear();
        holdingEvents.Clear();
        slidingEvents.Clear();
        multiClickEvents.Clear();
        stateInfoMap.Clear();
        pickSelectorCallback = null;
        validPositionCallback = null;
        ClickInterval = DefaultClickInterval;
        MultiClickInterval = DefaultMultiClickInterval;
        DoubleClickInterval = DefaultDoubleClickInterval;
        SlidingMinTime = DefaultSlidingMinTime;
        SlidingMinPixel = DefaultSlidingMinPixel;
        HoldingMinTime = DefaultHoldingMinTime;
        HoldingTosliding = true;
        EnableInput = true;
        DebugMessage = false;
        ValidRect = DefaultValidRect;
    }

    // Each subscriber is called on its own, so one that throws costs neither the others nor the rest of the step.
    static void Fire(Action<List<InputData>>? handlers, List<InputData> list, string kind)
    {
        if (handlers is null || list.Count == 0)
            return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(list);
            }
            catch (Exception e)
            {
                World.Current.Log.Exception(e, $"{kind} subscriber {handler.Method.DeclaringType}.{handler.Method.Name} of InputManager");
            }
        }
    }

    static void LogRecords()
    {
        var log = World.Current.Log;
        LogPositions(log, "Down: Id=", downEvents);
        LogPositions(log, "Up: Id=", upEvents);
        LogPositions(log, "Click: Id=", clickEvents);
        LogPositions(log, "MultiClick: Id=", multiClickEvents);
        LogPositions(log, "DClick: Id=", doubleClickEvents);
        LogPositions(log, "Holding: Id=", holdingEvents);
        foreach (var record in slidingEvents)
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"Sliding: Id={record.Id} Begin={record.Start} End={record.Current}"));
    }

    static void LogPositions(EngineLog log, string prefix, List<InputData> records)
    {
        foreach (var record in records)
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"{prefix}{record.Id} Pos={record.Current}"));
    }
}
