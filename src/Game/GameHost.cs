using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Audio;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Game.Events;
using Game.Watch;
using Platform.Content;

namespace Game;

/// <summary>
/// Runs the game as the options say: finds the content, reads settings and recorded events, starts the launch
/// scene and drives the frame loop, headless or in a window, until a quit, the window closing or the frame limit.
/// </summary>
public sealed class GameHost
{
    /// <summary>Game seconds per frame when headless and no fixed delta is given.</summary>
    public const float HeadlessDelta = 1f / 60f;

    /// <summary>Longest real frame time fed to the game, so a stall (a dragged window) is not one giant step.</summary>
    public const float MaxRealDelta = 0.25f;

    /// <summary>Exit code when the command line or a file it names cannot be used.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Exit code when the game fails while starting or running.</summary>
    public const int FailureExitCode = 1;

    /// <summary>The window's title.</summary>
    public const string WindowTitle = "game";

    readonly GameOptions _options;
    readonly LogOutput _log;
    readonly Testing.ScriptTestSession? _test;

    GameHost(GameOptions options, LogOutput log, Testing.ScriptTestSession? test)
    {
        _options = options;
        _log = log;
        _test = test;
    }

    /// <summary>Runs the game, or its tests (<see cref="GameOptions.TestPath"/>), and returns the process exit code; the log goes to <paramref name="console"/>.</summary>
    public static int Run(GameOptions options, TextWriter console, IDictionary environment)
    {
        if (options.TestPath is not null)
            return Testing.ScriptTestRunner.Run(options, console, environment);
        return Run(options, console, environment, test: null);
    }

    /// <summary>Runs the game with a test session that steps along with its frames.</summary>
    internal static int Run(GameOptions options, TextWriter console, IDictionary environment, Testing.ScriptTestSession? test)
    {
        LogOutput log;
        try
        {
            // Colours only where a person reads them: the program's own standard output, on a terminal.
            log = new LogOutput(console, options.LogFile, options.Debug, colours: console == Console.Out && !Console.IsOutputRedirected);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"game: {e.Message}");
            return UsageExitCode;
        }
        using (log)
            return new GameHost(options, log, test).Run(environment);
    }

    int Run(IDictionary environment)
    {
        string contentDir;
        Settings settings;
        IReadOnlyList<RecordedEvent> events;
        try
        {
            contentDir = ContentFolder.Find(_options.ContentDir);
            string? settingsPath = _options.SettingsFile ?? DefaultSettingsFile(contentDir);
            (settings, int fromEnvironment) = SettingsFile.Load(settingsPath, environment);
            events = _options.EventsFile is null ? Array.Empty<RecordedEvent>() : EventFile.Load(_options.EventsFile);
            _log.Write(LogSeverity.Info, $"game: content '{contentDir}', {settings.Count} settings "
                + $"({(settingsPath is null ? "no file" : $"'{settingsPath}'")}, {fromEnvironment} from the environment), {events.Count} recorded events");
        }
        catch (StartupException e)
        {
            _log.Write(LogSeverity.Error, e.Message);
            return UsageExitCode;
        }

        DesktopBackend? window = null;
        if (!_options.Headless)
        {
            try
            {
                window = new DesktopBackend(_options.Width, _options.Height, WindowTitle);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                _log.Write(LogSeverity.Error, e.Message);
                return FailureExitCode;
            }
        }
        // The window outlives the world, which still uses it while it shuts down.
        using (window)
            return Play(contentDir, settings, events, window);
    }

    int Play(string contentDir, Settings settings, IReadOnlyList<RecordedEvent> events, DesktopBackend? window)
    {
        IEngineBackend devices = window is null ? new HeadlessBackend() : window;
        var playback = events.Count > 0 ? new EventPlayback(devices, events) : null;
        // A recording is the whole input of its run, so a window plays it the same as a headless run does.
        if (playback is not null && window is not null)
            window.ReadsLiveInput = false;
        using var world = new World(playback ?? devices);
        world.Log.AddSink(_log.Write);
        _test?.Attach(world);
        TraceFileWriter? trace;
        try
        {
            trace = _options.ProfileFile is { } profile ? new TraceFileWriter(profile) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot write the profile '{_options.ProfileFile}': {e.Message}");
            return UsageExitCode;
        }
        // The trace is closed (made whole) however the run ends.
        using var closeTrace = trace;
        trace?.Attach(world.Profiler);
        try
        {
            Configure(world, settings);
        }
        catch (StartupException e)
        {
            world.Log.Error(e.Message);
            return UsageExitCode;
        }
        // The stage's track types must be known before the first timeline file is read.
        Base.TimeLine.TimelineTracks.Register();
        ContentSystem content;
        try
        {
            content = new ContentSystem(world, contentDir, ContentSettings.Options(world, contentDir));
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot open the content folder: {e.Message}");
            return FailureExitCode;
        }
        catch (StartupException e)
        {
            world.Log.Error(e.Message);
            return UsageExitCode;
        }
        using (content)
        {
            AddressableMgr.Init(content);
            if (!_options.Watch)
                return PlayContent(world, content, playback, window, watcher: null);
            if (content.IsBuilt)
            {
                world.Log.Error($"--watch watches loose content, and '{content.Root}' is built content");
                return UsageExitCode;
            }
            using var watcher = new ContentWatcher(content.Root);
            world.Log.Info($"game: watching '{content.Root}' for changed files");
            return PlayContent(world, content, playback, window, watcher);
        }
    }

    int PlayContent(World world, ContentSystem content, EventPlayback? playback, DesktopBackend? window, ContentWatcher? watcher)
    {
        BuiltinAssets.Install(world);
        try
        {
            LaunchScene.Load(content);
        }
        catch (InvalidDataException e)
        {
            world.Log.Error($"cannot start the launch scene: {e.Message}");
            return FailureExitCode;
        }

        int exitCode = RunLoop(world, content, window, watcher);
        if (playback is { Remaining: > 0 })
            world.Log.Warning($"{playback.Remaining} recorded events come after the last frame and were not played");
        if (window is not null && _options.ScreenshotFile is { } screenshot && !SaveScreenshot(world, window, screenshot))
            return FailureExitCode;
        return exitCode;
    }

    static string? DefaultSettingsFile(string contentDir)
    {
        string path = Path.Combine(contentDir, "settings.json");
        return File.Exists(path) ? path : null;
    }

    void Configure(World world, Settings settings)
    {
        world.App.Settings = settings;
        Engine.Rendering.BuiltinResources.ConfigureDefaultFont(settings.GetString(Engine.Rendering.Text.SystemFonts.SettingKey), world.Log);
        if (_options.DataDir is not null)
            world.App.DataPath = Path.GetFullPath(_options.DataDir);
        world.Input.ScreenSize = new System.Numerics.Vector2(_options.Width, _options.Height);
        if (_options.AudioOutFile is not null)
        {
            try
            {
                world.Audio.Output = new WavFileSink(_options.AudioOutFile);
            }
            catch (IOException e)
            {
                throw new StartupException(e.Message, e);
            }
        }
        else if (!_options.Headless)
        {
            world.Audio.Output = DeviceAudioSink.OpenOrNull(world.Log);
        }
    }

    // Windowed, the backend keeps to the target frame rate, so the loop itself never waits.
    int RunLoop(World world, ContentSystem content, DesktopBackend? window, ContentWatcher? watcher)
    {
        var clock = Stopwatch.StartNew();
        if (window is not null)
            world.Time.RealTimeSource = () => (float)clock.Elapsed.TotalSeconds;
        double lastStart = 0;
        long frames = 0;
        while (true)
        {
            double start = clock.Elapsed.TotalSeconds;
            float delta = _options.FixedDelta ?? (window is null ? HeadlessDelta : RealDelta(start - lastStart, frames));
            lastStart = start;
            if (watcher is not null)
                ApplyChanges(world, watcher);
            try
            {
                content.Update();
                world.Frame(delta);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"frame {world.Time.FrameCount}");
                return FailureExitCode;
            }
            frames++;
            if (_test is not null && !world.App.QuitRequested && _test.AfterFrame(world))
                world.Quit(_test.ExitCode);
            if (world.App.Failure is { } failure)
                return Failed(world, failure, window, frames);
            if (window is { CloseRequested: true } || (_options.Frames is int limit && frames >= limit))
                world.Quit(0);
            if (world.App.QuitRequested)
                break;
            // A headless watching host keeps to its frame rate, so it waits for edits without spinning a core.
            if (watcher is not null && window is null)
                watcher.Wake.WaitOne(TimeSpan.FromSeconds(Math.Max(0, delta - (clock.Elapsed.TotalSeconds - start))));
        }
        int exitCode = world.App.ExitCode;
        world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"game: stopped after {frames} frames at game time {world.Time.Time:F3} s, exit code {exitCode}"));
        return exitCode;
    }

    static void ApplyChanges(World world, ContentWatcher watcher)
    {
        var (changes, overflowed) = watcher.TakeSettled();
        if (overflowed)
            world.Log.Warning("game: the content watcher lost changes (too many at once); save the files again to reload them");
        foreach (var change in changes)
        {
            if (change.Deleted)
                continue;
            try
            {
                Base.Managers.ContentReload.Apply(change.Address);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"reloading '{change.Address}'");
            }
        }
    }

    // The failure's lines are in the log already; a window shows them until it is closed.
    int Failed(World world, AppFailure failure, DesktopBackend? window, long frames)
    {
        world.Log.Info($"game: the game failed to start in frame {frames}{(window is null ? "" : "; the window shows why until it is closed")}, exit code {FailureExitCode}");
        if (window is not null)
            ErrorScreen.Show(window, failure, _options.Frames is int limit ? Math.Max(limit - frames, 1) : null);
        return FailureExitCode;
    }

    static float RealDelta(double elapsed, long frames) => frames == 0 ? HeadlessDelta : (float)Math.Min(elapsed, MaxRealDelta);

    static bool SaveScreenshot(World world, DesktopBackend window, string path)
    {
        try
        {
            window.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            world.Log.Error($"cannot write the screenshot '{path}': {e.Message}");
            return false;
        }
        world.Log.Info($"game: screenshot '{path}'");
        return true;
    }
}
