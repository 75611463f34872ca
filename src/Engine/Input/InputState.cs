using System.Numerics;

namespace Engine;

/// <summary>
/// The input devices as the game reads them: touches, three mouse buttons, the pointer and wheel, keys.
/// Backends and tests feed it through the Set/Press/Release/Touch methods. Each press and release (and each touch
/// phase and wheel turn) is seen exactly once by each of two views: the physics-step view, read during a physics
/// step, which shows what came since the previous step (the gestures read it), and the frame view, read everywhere
/// else (frame and after-frame hooks), which shows what came since the previous frame. So none is lost or read twice
/// when frames and steps do not line up, and a frame without a step still sees its presses. A touch is a phase, not
/// an event: one that begins and ends between two reads of a view shows only its end to that view. Screen positions
/// have their origin at the bottom left with y up.
/// </summary>
[ScriptVisible]
public sealed class InputState
{
    /// <summary>Number of mouse buttons tracked (left, right, middle).</summary>
    public const int MouseButtonCount = 3;

    readonly bool[] _mouseHeld = new bool[MouseButtonCount];
    readonly HashSet<Key> _keysHeld = new();
    readonly InputView _stepView = new();
    readonly InputView _frameView = new();
    readonly List<IKeyInterceptor> _interceptors = new();

    /// <summary>Pointer position in pixels (z is always 0).</summary>
    [ScriptDirectCall]
    public Vector3 MousePosition { get; private set; }

    /// <summary>Wheel movement since the view's last read: the last step in a step, the last frame elsewhere.</summary>
    [ScriptDirectCall]
    public float MouseWheel => View.Wheel;

    /// <summary>Size of the screen (or window) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>True when the system delivers real touches (the mouse is then not a finger).</summary>
    public bool TouchSupported { get; set; }

    /// <summary>True while a physics step runs, when every read shows the step view.</summary>
    public bool InStepView { get; internal set; }

    /// <summary>The touches as the current view sees them (a finger that began shows Began once in each view).</summary>
    public IReadOnlyList<Touch> Touches => View.Touches;

    /// <summary>The number of touches the current view sees.</summary>
    [ScriptDirectCall]
    public int TouchCount => View.Touches.Count;

    /// <summary>The touch at an index of the current view's touches.</summary>
    public Touch GetTouch(int index) => View.Touches[index];

    /// <summary>True while the button is down.</summary>
    [ScriptDirectCall]
    public bool IsMouseHeld(int button) => (uint)button < MouseButtonCount && _mouseHeld[button];

    /// <summary>True when the button went down since the view's last read.</summary>
    [ScriptDirectCall]
    public bool WasMousePressed(int button) => (uint)button < MouseButtonCount && View.MousePressed[button];

    /// <summary>True when the button went up since the view's last read.</summary>
    [ScriptDirectCall]
    public bool WasMouseReleased(int button) => (uint)button < MouseButtonCount && View.MouseReleased[button];

    /// <summary>True while the key is down.</summary>
    public bool IsKeyHeld(Key key) => _keysHeld.Contains(key);

    /// <summary>True when the key went down since the view's last read.</summary>
    public bool WasKeyPressed(Key key) => View.KeysPressed.Contains(key);

    /// <summary>True when the key went up since the view's last read.</summary>
    public bool WasKeyReleased(Key key) => View.KeysReleased.Contains(key);

    /// <summary>Moves the pointer, as the backend or a test does; positions are in pixels from the bottom left.</summary>
    public void SetMousePosition(Vector2 position) => MousePosition = new Vector3(position, 0);

    /// <summary>Adds wheel movement, seen once by the step view and once by the frame view.</summary>
    public void AddMouseWheel(float delta)
    {
        _stepView.Wheel += delta;
        _frameView.Wheel += delta;
    }

    /// <summary>Puts a mouse button down; a button already held is not pressed again.</summary>
    public void PressMouse(int button)
    {
        CheckButton(button);
        if (_mouseHeld[button])
            return;
        _mouseHeld[button] = true;
        _stepView.MousePressed[button] = _frameView.MousePressed[button] = true;
    }

    /// <summary>Lets a mouse button up; a button not held is not released again.</summary>
    public void ReleaseMouse(int button)
    {
        CheckButton(button);
        if (!_mouseHeld[button])
            return;
        _mouseHeld[button] = false;
        _stepView.MouseReleased[button] = _frameView.MouseReleased[button] = true;
    }

    /// <summary>Puts a key down unless a key interceptor (a console) takes it; a held key is not pressed again.</summary>
    public void PressKey(Key key)
    {
        if (_keysHeld.Contains(key))
            return;
        foreach (var interceptor in _interceptors)
            if (interceptor.TakeKey(key, repeated: false))
                return;
        _keysHeld.Add(key);
        _stepView.KeysPressed.Add(key);
        _frameView.KeysPressed.Add(key);
    }

    /// <summary>A key held down repeats (the system's auto-repeat): interceptors see it as a repeated press; the game does not.</summary>
    public void RepeatKey(Key key)
    {
        // A key the game holds is the game's; only one an interceptor took repeats into it.
        if (_keysHeld.Contains(key))
            return;
        foreach (var interceptor in _interceptors)
            if (interceptor.TakeKey(key, repeated: true))
                return;
    }

    /// <summary>Lets a held key up; a key not held (or taken by an interceptor) is not released.</summary>
    public void ReleaseKey(Key key)
    {
        if (!_keysHeld.Remove(key))
            return;
        _stepView.KeysReleased.Add(key);
        _frameView.KeysReleased.Add(key);
    }

    /// <summary>Text typed since the frame view's last read (the characters the keys made, in order).</summary>
    public string TypedText => _frameView.Text.ToString();

    /// <summary>Adds typed characters; an interceptor may take them first.</summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        foreach (var interceptor in _interceptors)
            if (interceptor.TakeText(text))
                return;
        _frameView.Text.Append(text);
    }

    /// <summary>Lets the newest interceptor see presses and text first, before older ones and the game.</summary>
    public void AddKeyInterceptor(IKeyInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        if (!_interceptors.Contains(interceptor))
            _interceptors.Insert(0, interceptor);
    }

    /// <summary>Removes an interceptor added before.</summary>
    public void RemoveKeyInterceptor(IKeyInterceptor interceptor) => _interceptors.Remove(interceptor);

    /// <summary>Releases every held key, as when something takes the keyboard away from the game.</summary>
    public void ReleaseAllKeys()
    {
        foreach (var key in _keysHeld.ToArray())
            ReleaseKey(key);
    }

    /// <summary>Puts a finger down.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        _stepView.BeginTouch(fingerId, position);
        _frameView.BeginTouch(fingerId, position);
    }

    /// <summary>Moves a finger; a finger that began and was not yet read keeps its Began phase.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        _stepView.MoveTouch(fingerId, position);
        _frameView.MoveTouch(fingerId, position);
    }

    /// <summary>Lifts a finger, or cancels it (the system took it away).</summary>
    public void EndTouch(int fingerId, bool canceled = false)
    {
        _stepView.EndTouch(fingerId, canceled);
        _frameView.EndTouch(fingerId, canceled);
    }

    /// <summary>Clears what a physics step has read: the step view's presses, releases, wheel, ended touches.</summary>
    internal void EndStep() => _stepView.Clear();

    /// <summary>Clears what a frame has read: the frame view's presses, releases, wheel, ended touches.</summary>
    internal void EndFrame() => _frameView.Clear();

    InputView View => InStepView ? _stepView : _frameView;

    static void CheckButton(int button)
    {
        if ((uint)button >= MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "mouse button must be 0, 1 or 2");
    }
}
