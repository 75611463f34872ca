using System.Globalization;
using System.Numerics;
using Engine;

namespace Platform.Services;

/// <summary>
/// The device's platform services (sign-in, ads, analytics) as they behave on the desktop: nothing leaves
/// the machine. Every call is logged; an ad shows as a short overlay over the game and then reports that it was
/// watched. Ad results are reported from <see cref="Update"/>, never from inside the call that asked. Main thread only.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>How long an ad overlay stays, in unscaled seconds, unless another length is given.</summary>
    public const float DefaultAdSeconds = 1.5f;

    readonly World _world;
    readonly float _adSeconds;
    readonly Dictionary<AdKind, string[]> _units = new();
    readonly List<(AdKind Kind, Action<bool> Loaded)> _pendingLoads = new();
    AdKind _showingKind;
    float _showingLeft;
    Action? _showingClosed;

    /// <summary>Services for <paramref name="world"/>, whose log and screen they use.</summary>
    public PlatformServices(World world, float adSeconds = DefaultAdSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(adSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(adSeconds), adSeconds, "an ad must show for a positive time");
        _world = world;
        _adSeconds = adSeconds;
        Log("started (desktop: sign-in, ads and analytics stay on this machine)");
    }

    /// <summary>True once <see cref="SignIn"/> has run.</summary>
    public bool SignedIn { get; private set; }

    /// <summary>True while an ad overlay is up.</summary>
    public bool IsShowingAd => _showingClosed is not null;

    /// <summary>Signs in; on the desktop there is no account, so this only logs.</summary>
    public void SignIn()
    {
        SignedIn = true;
        Log("signed in (desktop: no account)");
    }

    /// <summary>Sets the ad unit identifiers of one kind; they are configuration, so only their number is logged.</summary>
    public void SetAdUnits(AdKind kind, IReadOnlyList<string> units)
    {
        ArgumentNullException.ThrowIfNull(units);
        _units[kind] = units.Where(u => !string.IsNullOrWhiteSpace(u)).ToArray();
        Log(string.Create(CultureInfo.InvariantCulture, $"{kind} ads: {_units[kind].Length} unit(s)"));
    }

    /// <summary>True when at least one ad unit of <paramref name="kind"/> is set.</summary>
    public bool HasAdUnit(AdKind kind) => _units.TryGetValue(kind, out var units) && units.Length > 0;

    /// <summary>Loads an ad of <paramref name="kind"/>; the next <see cref="Update"/> reports whether it can be shown.</summary>
    public void LoadAd(AdKind kind, Action<bool> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        _pendingLoads.Add((kind, loaded));
    }

    /// <summary>
    /// Shows an ad of <paramref name="kind"/> as an overlay; <paramref name="closed"/> runs from the <see cref="Update"/>
    /// in which it ends. False, with a warning, when no unit of that kind is set or an ad is already up.
    /// </summary>
    public bool ShowAd(AdKind kind, Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (!HasAdUnit(kind))
        {
            _world.Log.Warning($"platform services: no {kind} ad unit is set; the ad is not shown");
            return false;
        }
        if (IsShowingAd)
        {
            _world.Log.Warning($"platform services: a {_showingKind} ad is still up; the {kind} ad is not shown");
            return false;
        }
        _showingKind = kind;
        _showingLeft = _adSeconds;
        _showingClosed = closed;
        Log($"showing a {kind} ad");
        return true;
    }

    /// <summary>Records an analytics event; on the desktop it is logged.</summary>
    public void LogEvent(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Log($"analytics event \"{name}\"");
    }

    /// <summary>Reports finished ad loads, and draws the ad overlay and counts it down; once a frame.</summary>
    public void Update()
    {
        if (_pendingLoads.Count > 0)
        {
            var loads = _pendingLoads.ToArray();
            _pendingLoads.Clear();
            foreach (var (kind, loaded) in loads)
            {
                bool ready = HasAdUnit(kind);
                Log($"{kind} ad {(ready ? "loaded" : "not loaded: no unit is set")}");
                loaded(ready);
            }
        }
        if (_showingClosed is not { } closed)
            return;
        DrawOverlay();
        _showingLeft -= _world.Time.UnscaledDelta;
        if (_showingLeft > 0)
            return;
        _showingClosed = null;
        Log($"{_showingKind} ad closed");
        closed();
    }

    void DrawOverlay()
    {
        var screen = _world.Rendering.Screen;
        var size = _world.Input.ScreenSize;
        screen.FillRect(new Rect(0, 0, size.X, size.Y), new Color(0, 0, 0, 0.6f));
        float width = MathF.Min(480, size.X * 0.8f);
        float height = MathF.Min(200, size.Y * 0.5f);
        var box = new Rect((size.X - width) / 2, (size.Y - height) / 2, width, height);
        screen.FillRect(box, new Color(0.95f, 0.75f, 0.2f));
        float line = MathF.Max(12, height / 6);
        screen.DrawText($"{_showingKind} ad", new Vector2(box.X + line, box.Y + line), line * 1.4f, new Color(0.1f, 0.1f, 0.1f));
        screen.DrawText(string.Create(CultureInfo.InvariantCulture, $"closes in {MathF.Max(0, _showingLeft):0.0} s"),
            new Vector2(box.X + line, box.Y + line * 3.2f), line, new Color(0.1f, 0.1f, 0.1f));
    }

    void Log(string what) => _world.Log.Info("platform services: " + what);
}
