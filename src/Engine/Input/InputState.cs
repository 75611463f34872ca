using System.Numerics;

namespace Engine;

/// <summary>
/// The input devices as the game reads them: touches, three mouse buttons, the pointer and wheel, keys.
/// Backends and tests feed it through the Set/Press/Release/Touch methods. A press or release stays
/// visible until the end of the next physics step, so none is lost or read twice when frames and steps
/// do not line up. Screen positions have their origin at the bottom left with y up.
/// </summary>
[ScriptVisible]
public sealed class InputState
{
    /// <summary>Number of mouse buttons tracked (left, right, middle).</summary>
    public const int MouseButtonCount = 3;

    readonly bool[] _mouseHeld = new bool[MouseButtonCount];
    readonly bool[] _mousePressed = new bool[MouseButtonCount];
    readonly bool[] _mouseReleased = new bool[MouseButtonCount];
    readonly HashSet<Key> _keysHeld = new();
    readonly HashSet<Key> _keysPressed = new();
    readonly HashSet<Key> _keysReleased = new();
    readonly List<Touch> _touches = new();

    /// <summary>Pointer position in pixels (z is always 0).</summary>
    public Vector3 MousePosition { get; private set; }

    /// <summary>Wheel movement since the last step.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Size of the screen (or window) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>True when the system delivers real touches (the mouse is then not a finger).</summary>
    public bool TouchSupported { get; set; }

    /// <summary>The touches of the current step.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>True while the button is down.</summary>
    public bool IsMouseHeld(int button) => (uint)button < MouseButtonCount && _mouseHeld[button];

    /// <summary>True when the button went down since the last step.</summary>
    public bool WasMousePressed(int button) => (uint)button < MouseButtonCount && _mousePressed[button];

    /// <summary>True when the button went up since the last step.</summary>
    public bool WasMouseReleased(int button) => (uint)button < MouseButtonCount && _mouseReleased[button];

    public bool IsKeyHeld(Key key) => _keysHeld.Contains(key);

    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    public bool WasKeyReleased(Key key) => _keysReleased.Contains(key);

    public void SetMousePosition(Vector2 position) => MousePosition = new Vector3(position, 0);

    public void AddMouseWheel(float delta) => MouseWheel += delta;

    public void PressMouse(int button)
    {
        CheckButton(button);
        if (_mouseHeld[button])
            return;
        _mouseHeld[button] = true;
        _mousePressed[button] = true;
    }

    public void ReleaseMouse(int button)
    {
        CheckButton(button);
        if (!_mouseHeld[button])
            return;
        _mouseHeld[button] = false;
        _mouseReleased[button] = true;
    }

    public void PressKey(Key key)
    {
        if (_keysHeld.Add(key))
            _keysPressed.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (_keysHeld.Remove(key))
            _keysReleased.Add(key);
    }

    /// <summary>Puts a finger down.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        var touch = new Touch(fingerId, TouchPhase.Began, position);
        if (i >= 0)
            _touches[i] = touch;
        else
            _touches.Add(touch);
    }

    /// <summary>Moves a finger; a finger that began and was not yet read keeps its Began phase.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        if (i < 0)
            return;
        var t = _touches[i];
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        _touches[i] = t with { Phase = phase, Position = position };
    }

    /// <summary>Lifts a finger, or cancels it (the system took it away).</summary>
    public void EndTouch(int fingerId, bool canceled = false)
    {
        int i = IndexOf(fingerId);
        if (i < 0)
            return;
        _touches[i] = _touches[i] with { Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended };
    }

    /// <summary>Clears what a physics step has read: presses, releases, wheel, ended touches.</summary>
    internal void EndStep()
    {
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        _keysPressed.Clear();
        _keysReleased.Clear();
        MouseWheel = 0;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                _touches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved)
                _touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }

    int IndexOf(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId)
                return i;
        return -1;
    }

    static void CheckButton(int button)
    {
        if ((uint)button >= MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "mouse button must be 0, 1 or 2");
    }
}
