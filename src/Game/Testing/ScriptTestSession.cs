using Base.Managers.Helpers;
using Engine;
using Game.Events;
using Scripting;

namespace Game.Testing;

/// <summary>
/// Runs one test file in the game's VM once the game has started: the test library sets the test globals, the file
/// registers its tests, and they run one after the other, each resumed once a frame while it steps or waits. Every
/// result is written as one line, "PASS name" or "FAIL file:line: name: what was expected and what came", then the
/// closing "N passed, N failed".
/// </summary>
public sealed class ScriptTestSession
{
    const string LibraryResource = "Game.Testing.test_library.lua";

    readonly string _path;
    readonly string _name;
    readonly TextWriter _output;
    readonly object _logLock = new();
    readonly List<string> _newLog = new();
    readonly List<RecordedEvent> _events = new();
    ScriptFunction? _driver;

    /// <summary>A session for the test file at <paramref name="path"/>, named <paramref name="name"/> in results.</summary>
    public ScriptTestSession(string path, string name, TextWriter output)
    {
        _path = path;
        _name = name;
        _output = output;
    }

    /// <summary>Tests that passed so far.</summary>
    public int Passed { get; private set; }

    /// <summary>Tests that failed so far, including a file that could not be run.</summary>
    public int Failed { get; private set; }

    /// <summary>True once every test of the file has run.</summary>
    public bool Finished { get; private set; }

    /// <summary>The exit code of a finished run: 0 when every test passed, 1 otherwise.</summary>
    public int ExitCode => Failed > 0 ? 1 : 0;

    /// <summary>Collects the world's log, which tests read through "logged".</summary>
    public void Attach(World world) => world.Log.AddSink((severity, message) =>
    {
        lock (_logLock)
            _newLog.Add(message);
    });

    /// <summary>Runs the tests' share of the frame that just ended; true when the tests are over.</summary>
    public bool AfterFrame(World world)
    {
        if (Finished)
            return true;
        if (_driver is null)
        {
            if (LuaHelper.Instance.VM is not { IsRunning: true } vm)
                return false;
            if (!Start(vm))
                return Over();
        }
        try
        {
            ScriptValue answer = ScriptValue.Nil;
            while (true)
            {
                var results = _driver!.CallMulti(TakeLog(), answer);
                Report(results.Length > 1 ? results[1].AsString : null);
                if (results.Length > 0 && results[0].AsBoolean)
                    return Over();
                if (results.Length > 2 && results[2].AsTable is { } request)
                {
                    using (request)
                        answer = Play(request["play"].AsString ?? "", world.Time.FrameCount);
                    continue;
                }
                break;
            }
        }
        catch (ScriptException e)
        {
            Report($"FAIL {_name}: the test library failed: {e.Message}");
            return Over();
        }
        long next = world.Time.FrameCount + 1;
        foreach (var e in _events.Where(e => e.Frame == next).ToList())
        {
            e.ApplyTo(world);
            _events.Remove(e);
        }
        return false;
    }

    /// <summary>Writes what a run that stopped before its tests finished leaves, then the closing count.</summary>
    public void Close(string? stoppedBecause)
    {
        if (!Finished)
        {
            Report($"FAIL {_name}: {stoppedBecause ?? "the game stopped before the tests finished"}");
            Finished = true;
        }
        _output.WriteLine($"{Passed} passed, {Failed} failed");
        _output.Flush();
    }

    bool Start(ScriptVM vm)
    {
        byte[] source;
        try
        {
            source = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"FAIL {_name}: cannot read the test file: {e.Message}");
            return false;
        }
        try
        {
            using var chunk = vm.Compile(source, "@" + _name);
            using var library = vm.Compile(ReadLibrary(), "=test library");
            _driver = library.Call(chunk, _name).AsFunction
                ?? throw new InvalidOperationException("the test library returned no driver");
            return true;
        }
        catch (ScriptException e)
        {
            Report($"FAIL {e.Message}");
            return false;
        }
    }

    bool Over()
    {
        Finished = true;
        _driver?.Dispose();
        _driver = null;
        return true;
    }

    // Plays a recorded events file from the test file's folder, frame 1 being the frame after this one; an error message or nil.
    ScriptValue Play(string relative, long frame)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        string full = Path.GetFullPath(Path.Combine(folder, relative));
        try
        {
            foreach (var e in EventFile.Load(full))
                _events.Add(e with { Frame = (int)(frame + e.Frame) });
            return ScriptValue.Nil;
        }
        catch (StartupException e)
        {
            return e.Message;
        }
    }

    string TakeLog()
    {
        lock (_logLock)
        {
            string text = string.Join('\n', _newLog);
            _newLog.Clear();
            return text;
        }
    }

    void Report(string? lines)
    {
        if (string.IsNullOrEmpty(lines))
            return;
        foreach (var line in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("PASS ", StringComparison.Ordinal))
                Passed++;
            else if (line.StartsWith("FAIL ", StringComparison.Ordinal))
                Failed++;
            _output.WriteLine(line);
        }
        _output.Flush();
    }

    static byte[] ReadLibrary()
    {
        using var stream = typeof(ScriptTestSession).Assembly.GetManifestResourceStream(LibraryResource)
            ?? throw new InvalidOperationException($"the test library '{LibraryResource}' is missing from the program");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
