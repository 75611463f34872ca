using System.Numerics;
using Engine;

namespace Game.Events;

/// <summary>
/// One input or application event played at the start of frame <see cref="Frame"/> (the first frame is 1).
/// Positions are screen pixels with the origin at the bottom left, y up.
/// </summary>
public sealed record RecordedEvent(int Frame, RecordedEventKind Kind)
{
    /// <summary>Mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; init; }

    /// <summary>Pointer or finger position; null leaves the position as it is.</summary>
    public Vector2? Position { get; init; }

    public int Finger { get; init; }

    public Key Key { get; init; }

    /// <summary>Wheel movement of a wheel event.</summary>
    public float WheelDelta { get; init; }

    /// <summary>The characters of a text event.</summary>
    public string Text { get; init; } = "";

    /// <summary>Exit code of a quit event.</summary>
    public int ExitCode { get; init; }

    /// <summary>Feeds the event into the world's input, pause state or quit request.</summary>
    public void ApplyTo(World world)
    {
        var input = world.Input;
        switch (Kind)
        {
            case RecordedEventKind.MouseDown:
                MovePointer(input);
                input.PressMouse(Button);
                break;
            case RecordedEventKind.MouseUp:
                MovePointer(input);
                input.ReleaseMouse(Button);
                break;
            case RecordedEventKind.MouseMove:
                MovePointer(input);
                break;
            case RecordedEventKind.MouseWheel:
                input.AddMouseWheel(WheelDelta);
                break;
            case RecordedEventKind.TouchBegin:
                input.BeginTouch(Finger, Position ?? Vector2.Zero);
                break;
            case RecordedEventKind.TouchMove:
                if (Position is { } moved)
                    input.MoveTouch(Finger, moved);
                break;
            case RecordedEventKind.TouchEnd:
            case RecordedEventKind.TouchCancel:
                if (Position is { } last)
                    input.MoveTouch(Finger, last);
                input.EndTouch(Finger, canceled: Kind == RecordedEventKind.TouchCancel);
                break;
            case RecordedEventKind.KeyDown:
                input.PressKey(Key);
                break;
            case RecordedEventKind.KeyUp:
                input.ReleaseKey(Key);
                break;
            case RecordedEventKind.Text:
                input.TypeText(Text);
                break;
            case RecordedEventKind.Pause:
                world.SetPaused(true);
                break;
            case RecordedEventKind.Resume:
                world.SetPaused(false);
                break;
            case RecordedEventKind.Quit:
                world.Quit(ExitCode);
                break;
        }
    }

    void MovePointer(InputState input)
    {
        if (Position is { } p)
            input.SetMousePosition(p);
    }
}
