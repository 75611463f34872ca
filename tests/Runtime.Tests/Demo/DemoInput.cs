using System.Globalization;
using System.Numerics;

namespace Runtime.Tests.Demo;

/// <summary>Recorded events for playing the demo: key presses, taps and drags at given frames, in pointer coordinates.</summary>
public static class DemoInput
{
    /// <summary>A press of <paramref name="key"/> at <paramref name="frame"/>, released two frames later.</summary>
    public static string Key(string key, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "keyDown", "key": "{{key}}" }, { "frame": {{frame + 2}}, "type": "keyUp", "key": "{{key}}" }""";

    /// <summary>A tap in the middle of the screen, away from every panel.</summary>
    public static string Tap(int frame) =>
        $$"""{ "frame": {{frame}}, "type": "mouseDown", "button": 0, "x": 640, "y": 360 }, { "frame": {{frame + 2}}, "type": "mouseUp", "button": 0 }""";

    /// <summary>A click at a point of the screen as it is drawn (origin top left, y down), as the UI's boxes are given.</summary>
    public static string Click(int x, int yFromTop, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "mouseDown", "button": 0, "x": {{x}}, "y": {{720 - yFromTop}} }, { "frame": {{frame + 2}}, "type": "mouseUp", "button": 0, "x": {{x}}, "y": {{720 - yFromTop}} }""";

    /// <summary>A drag through <paramref name="path"/>, one point a frame from <paramref name="frame"/>, let go after the last.</summary>
    public static string Drag(int frame, IReadOnlyList<Vector2> path)
    {
        string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"\"x\": {p.X:F0}, \"y\": {p.Y:F0}");
        var events = new List<string> { $$"""{ "frame": {{frame}}, "type": "mouseDown", "button": 0, {{At(path[0])}} }""" };
        for (int i = 1; i < path.Count; i++)
            events.Add($$"""{ "frame": {{frame + i}}, "type": "mouseMove", {{At(path[i])}} }""");
        events.Add($$"""{ "frame": {{frame + path.Count}}, "type": "mouseUp", "button": 0, {{At(path[^1])}} }""");
        return string.Join(", ", events);
    }

    /// <summary>The events as a recorded events file.</summary>
    public static string File(IEnumerable<string> events) => $$"""{ "events": [ {{string.Join(", ", events)}} ] }""";
}
