/*
 * Pins down how a JSON events file becomes a list of RecordedEvent values, and how a bad one is
 * refused. EventFile.Parse takes the text plus a file name that serves only for messages, so most
 * cases need no file on disk; EventFile.Load is tried only with a path that does not exist.
 * Failures of both kinds surface as StartupException, whose message has to lead the reader to the
 * file and, where there is one, to the event at fault.
 */
using System.Numerics;
using Engine;
using Game.Events;

namespace Game.Tests.Events;

public sealed class EventFileTest
{
    /// <summary>
    /// Covers each event type the format accepts together with the sort, since the input is
    /// deliberately out of frame order.
    /// </summary>
    [Fact]
    public void EveryEventTypeIsReadAndOrderedByFrameKeepingFileOrderWithinAFrame()
    {
        // The first entry belongs to frame 4, so it has to move behind the events of frames 1 to 3
        // yet stay ahead of the keyDown of frame 4, which comes later in the file. This needs a
        // stable sort by frame. The lower-case "space" shows that key names match without regard
        // to case, and the bare mouseUp that button and position may be left out.
        var events = EventFile.Parse("""
            { "events": [
              { "frame": 4, "type": "keyUp", "key": "space" },
              { "frame": 1, "type": "mouseDown", "button": 1, "x": 10, "y": 20.5 },
              { "frame": 1, "type": "mouseMove", "x": 11, "y": 21 },
              { "frame": 2, "type": "mouseUp" },
              { "frame": 2, "type": "wheel", "delta": -1.5 },
              { "frame": 3, "type": "touchBegin", "finger": 2, "x": 1, "y": 2 },
              { "frame": 3, "type": "touchMove", "finger": 2, "x": 3, "y": 4 },
              { "frame": 3, "type": "touchEnd", "finger": 2 },
              { "frame": 3, "type": "touchCancel", "finger": 5 },
              { "frame": 4, "type": "keyDown", "key": "Escape" },
              { "frame": 5, "type": "pause" }, { "frame": 6, "type": "resume" }, { "frame": 7, "type": "quit", "code": 3 }
            ] }
            """, "e.json");

        // Whole events are compared, so a field the file leaves out must keep the default of
        // RecordedEvent: the mouseUp, for instance, equals one built with no button or position.
        Assert.Equal(
            [
                new RecordedEvent(1, RecordedEventKind.MouseDown) { Button = 1, Position = new Vector2(10, 20.5f) },
                new RecordedEvent(1, RecordedEventKind.MouseMove) { Position = new Vector2(11, 21) },
                new RecordedEvent(2, RecordedEventKind.MouseUp),
                new RecordedEvent(2, RecordedEventKind.MouseWheel) { WheelDelta = -1.5f },
                new RecordedEvent(3, RecordedEventKind.TouchBegin) { Finger = 2, Position = new Vector2(1, 2) },
                new RecordedEvent(3, RecordedEventKind.TouchMove) { Finger = 2, Position = new Vector2(3, 4) },
                new RecordedEvent(3, RecordedEventKind.TouchEnd) { Finger = 2 },
                new RecordedEvent(3, RecordedEventKind.TouchCancel) { Finger = 5 },
                new RecordedEvent(4, RecordedEventKind.KeyUp) { Key = Key.Space },
                new RecordedEvent(4, RecordedEventKind.KeyDown) { Key = Key.Escape },
                new RecordedEvent(5, RecordedEventKind.Pause),
                new RecordedEvent(6, RecordedEventKind.Resume),
                new RecordedEvent(7, RecordedEventKind.Quit) { ExitCode = 3 },
            ],
            events);
    }

    /// <summary>
    /// Each case pairs a bad file with the part of the message that identifies its fault. Event
    /// indexes count from zero, so a fault in the second event reads events[1]. The first case also
    /// lacks its closing brace, so it is malformed however trailing commas are treated. A key must
    /// be given by name: "65" is refused although .NET's enum parsing accepts numbers, and so is
    /// "None".
    /// </summary>
    [Theory]
    [InlineData("""{ "events": [ {"frame": 1, "type": "pause"}, ] """, "malformed JSON")]
    [InlineData("""[]""", "\"events\" array")]
    [InlineData("""{ "events": [], "extra": 1 }""", "unknown key 'extra'")]
    [InlineData("""{ "events": [ 5 ] }""", "events[0]: expected an object")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "pause"}, {"type": "pause"} ] }""", "events[1]: expected \"frame\"")]
    [InlineData("""{ "events": [ {"frame": 0, "type": "pause"} ] }""", "events[0]: \"frame\" must be a whole number from 1")]
    [InlineData("""{ "events": [ {"frame": 1.5, "type": "pause"} ] }""", "events[0]: \"frame\"")]
    [InlineData("""{ "events": [ {"frame": 1} ] }""", "events[0]: expected \"type\"")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "jump"} ] }""", "events[0]: unknown type 'jump'")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "pause", "x": 1} ] }""", "events[0]: unknown key 'x' for a pause event")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "mouseMove", "x": 1} ] }""", "events[0]: a mouseMove event needs \"y\"")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "mouseDown", "y": 1} ] }""", "events[0]: \"x\" and \"y\" go together")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "mouseDown", "button": 3} ] }""", "events[0]: \"button\" must be a whole number from 0 to 2")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "mouseMove", "x": "1", "y": 2} ] }""", "events[0]: \"x\" must be a number")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "touchBegin", "x": 1, "y": 2} ] }""", "events[0]: a touchBegin event needs \"finger\"")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "touchEnd", "finger": -1} ] }""", "events[0]: \"finger\"")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "keyDown", "key": "Hyper"} ] }""", "events[0]: \"key\" must name a key")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "keyDown", "key": "65"} ] }""", "events[0]: \"key\" must name a key")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "keyDown", "key": "None"} ] }""", "events[0]: \"key\" must name a key")]
    [InlineData("""{ "events": [ {"frame": 1, "type": "quit", "code": "x"} ] }""", "events[0]: \"code\"")]
    public void BadFilesNameTheFileAndTheEvent(string json, string expected)
    {
        // Assert.Throws wants exactly this type, so an exception of the JSON reader that escaped
        // unwrapped would fail the case.
        var e = Assert.Throws<StartupException>(() => EventFile.Parse(json, "rec/bad.json"));
        Assert.StartsWith("events file 'rec/bad.json'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        // The path has to come back in a StartupException, not in a bare file-not-found error.
        var e = Assert.Throws<StartupException>(() => EventFile.Load("/nonexistent/rec.json"));
        Assert.Contains("'/nonexistent/rec.json'", e.Message);
    }
}
