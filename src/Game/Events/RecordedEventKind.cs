namespace Game.Events;

/// <summary>What a recorded event does; each has its name in the events file.</summary>
public enum RecordedEventKind
{
    MouseDown,
    MouseUp,
    MouseMove,
    MouseWheel,
    TouchBegin,
    TouchMove,
    TouchEnd,
    TouchCancel,
    KeyDown,
    KeyUp,
    Pause,
    Resume,
    Quit,
    Text,
}
