using System.Numerics;

namespace Engine;

/// <summary>
/// What one reader of the input has not yet read: presses, releases, wheel and touch phases since it was last
/// cleared. <see cref="InputState"/> keeps one for physics steps and one for frames.
/// </summary>
internal sealed class InputView
{
    public readonly bool[] MousePressed = new bool[InputState.MouseButtonCount];
    public readonly bool[] MouseReleased = new bool[InputState.MouseButtonCount];
    public readonly HashSet<Key> KeysPressed = new();
    public readonly HashSet<Key> KeysReleased = new();
    public readonly List<Touch> Touches = new();
    public float Wheel;
    public readonly System.Text.StringBuilder Text = new();

    public void BeginTouch(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        var touch = new Touch(fingerId, TouchPhase.Began, position);
        if (i >= 0)
            Touches[i] = touch;
        else
            Touches.Add(touch);
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        if (i < 0)
            return;
        var t = Touches[i];
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        Touches[i] = t with { Phase = phase, Position = position };
    }

    public void EndTouch(int fingerId, bool canceled)
    {
        int i = IndexOf(fingerId);
        if (i < 0)
            return;
        Touches[i] = Touches[i] with { Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended };
    }

    /// <summary>Forgets what was read: ended touches go, the others become stationary.</summary>
    public void Clear()
    {
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        KeysPressed.Clear();
        KeysReleased.Clear();
        Wheel = 0;
        Text.Clear();
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                Touches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved)
                Touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }

    int IndexOf(int fingerId)
    {
        for (int i = 0; i < Touches.Count; i++)
            if (Touches[i].FingerId == fingerId)
                return i;
        return -1;
    }
}
