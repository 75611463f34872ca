using System.Globalization;
using System.Numerics;
using Base.Managers;
using Engine;

namespace Runtime.Tests.Base.Managers;

// InputManager is process-wide; every test that drives it joins this collection, which runs alone.
[CollectionDefinition(nameof(InputManagerCollection), DisableParallelization = true)]
public sealed class InputManagerCollection
{
}

/// <summary>
/// Plays recorded input through a headless world, one physics step per frame of 1/64 s (so times add up
/// exactly), with the recogniser run at the start of each step as the boot runs it, and writes down every
/// record of every event. The screen is 1000 by 500 pixels.
/// </summary>
/// <remarks>
/// A recording is steps separated by '|'; a step is commands separated by ','. Commands: "b3 x y" puts
/// finger 3 down, "m3 x y" moves it, "e3" lifts it, "c3" cancels it; "at x y" moves the mouse, "p1" presses
/// and "r1" releases button 1; "~7" alone is seven steps with no new input.
/// A record reads "kind id x,y", then " from x,y" when its start is not zero and " stay" when it continues;
/// the records of one step are joined with "; " in the order the events fire.
/// </remarks>
sealed class GestureRig : IDisposable
{
    public const float StepSeconds = 1 / 64f;

    readonly List<string> _current = new();
    readonly List<(LogSeverity Severity, string Message)> _log = new();

    public GestureRig()
    {
        InputManager.Reset();
        World = new World();
        World.Time.FixedDelta = StepSeconds;
        World.Input.ScreenSize = new Vector2(1000, 500);
        World.Log.AddSink((severity, message) => _log.Add((severity, message)));
        new Entity("boot").Add<RecognitionStep>();
        Record("down", h => InputManager.Down += h);
        Record("up", h => InputManager.Up += h);
        Record("click", h => InputManager.Click += h);
        Record("multi", h => InputManager.MultiClick += h);
        Record("dclick", h => InputManager.DoubleClick += h);
        Record("hold", h => InputManager.Holding += h);
        Record("slide", h => InputManager.Sliding += h);
    }

    public World World { get; }

    public InputState Input => World.Input;

    /// <summary>Engine log lines of the given severity so far.</summary>
    public IEnumerable<string> Logged(LogSeverity severity) => _log.Where(l => l.Severity == severity).Select(l => l.Message);

    /// <summary>True when a test expects the log to carry exceptions; otherwise any fails the step.</summary>
    public bool ExceptionsExpected { get; set; }

    /// <summary>Plays a recording and returns the records of each step.</summary>
    public List<string> Play(string recording)
    {
        var steps = new List<string>();
        foreach (var step in recording.Split('|'))
        {
            var text = step.Trim();
            if (text.StartsWith('~'))
            {
                int count = int.Parse(text[1..], CultureInfo.InvariantCulture);
                for (int i = 0; i < count; i++)
                    steps.Add(Step());
                continue;
            }
            foreach (var command in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Apply(command);
            steps.Add(Step());
        }
        return steps;
    }

    /// <summary>Runs one frame (one physics step) and returns its records.</summary>
    public string Step()
    {
        _current.Clear();
        World.Frame(StepSeconds);
        if (!ExceptionsExpected && _log.FirstOrDefault(l => l.Severity == LogSeverity.Exception) is { Message: { } failure })
            throw new InvalidOperationException($"the step logged an exception: {failure}");
        return string.Join("; ", _current);
    }

    public void Dispose()
    {
        InputManager.Reset();
        World.Dispose();
    }

    /// <summary>The text of one record, as the recordings' expectations write it.</summary>
    public static string Describe(string kind, InputData record)
    {
        var text = $"{kind} {record.Id} {Point(record.Current)}";
        if (record.Start != Vector3.Zero)
            text += $" from {Point(record.Start)}";
        return record.Stay ? text + " stay" : text;
    }

    void Record(string kind, Action<Action<List<InputData>>> subscribe) =>
        subscribe(list => _current.AddRange(list.Select(r => Describe(kind, r))));

    void Apply(string command)
    {
        var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts[0] == "at")
        {
            Input.SetMousePosition(Position(parts));
            return;
        }
        int id = int.Parse(parts[0][1..], CultureInfo.InvariantCulture);
        switch (parts[0][0])
        {
            case 'b': Input.BeginTouch(id, Position(parts)); break;
            case 'm': Input.MoveTouch(id, Position(parts)); break;
            case 'e': Input.EndTouch(id); break;
            case 'c': Input.EndTouch(id, canceled: true); break;
            case 'p': Input.PressMouse(id); break;
            case 'r': Input.ReleaseMouse(id); break;
            default: throw new ArgumentException($"unknown input command \"{command}\"", nameof(command));
        }
    }

    static Vector2 Position(string[] parts) =>
        new(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));

    static string Point(Vector3 p) => p.Z == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y}")
        : string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y},{p.Z}");

    /// <summary>Stands in for the boot component: recognition at the start of every physics step.</summary>
    sealed class RecognitionStep : Behaviour
    {
        protected override void OnStep() => InputManager.Update();
    }
}
