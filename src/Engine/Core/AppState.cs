namespace Engine;

/// <summary>How eagerly background loading may use the frame.</summary>
public enum LoadingPriority
{
    /// <summary>The lowest of the four priorities.</summary>
    Low,
    /// <summary>Below the usual priority.</summary>
    BelowNormal,
    /// <summary>The usual priority, and the default.</summary>
    Normal,
    /// <summary>The highest priority, which scripts ask for behind a loading screen.</summary>
    High,
}

/// <summary>Application settings and facts that game code reads: playing, pause, quit, device and language.</summary>
public sealed class AppState
{
    /// <summary>True while the game runs (false in tools that only load content).</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>True between a pause and the next resume.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>Set once quitting was asked for.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The process exit code asked for with the quit.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Set once the game failed beyond going on (its start failed); the host then stops it.</summary>
    public AppFailure? Failure { get; private set; }

    /// <summary>Records that the game cannot go on; the first failure is the one kept.</summary>
    public void Fail(AppFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Failure ??= failure;
    }

    /// <summary>Frames per second the host aims for; -1 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds of idle before the screen may sleep; -1 never sleeps.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>How eagerly background loads may use the frame, as scripts ask; it is recorded, and loads keep one pace.</summary>
    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>The device's name as scripts and servers see it (the machine name by default).</summary>
    public string DeviceName { get; set; } = Environment.MachineName;

    /// <summary>The device's model as scripts and servers see it (the system and its architecture by default).</summary>
    public string DeviceModel { get; set; } = $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    /// <summary>The system language as an English name ("English", "Chinese", ...).</summary>
    public string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.Parent.EnglishName is { Length: > 0 } n
        && n != "Invariant Language (Invariant Country)" ? n : "English";

    /// <summary>The persistent data folder; the host sets it (created on first use of <see cref="Preferences"/>).</summary>
    public string DataPath
    {
        get => _dataPath;
        set
        {
            _dataPath = value;
            _preferences = null;
        }
    }

    /// <summary>The runtime settings the host was started with (keys, addresses); empty until it sets them.</summary>
    public Settings Settings { get; set; } = Settings.Empty;

    /// <summary>The preference store kept in the data folder.</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(Path.Combine(DataPath, "preferences.json"));

    string _dataPath = DataFolder.DefaultFor("vxgame");
    PreferenceStore? _preferences;

    internal void RequestQuit(int exitCode)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}
