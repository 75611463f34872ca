using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A headless world with a UI stage whose packages are read from files held in memory; the log is kept.</summary>
public sealed class UIRig : IDisposable
{
    public UIRig(float width = 1280, float height = 720)
    {
        World = new World();
        World.Input.ScreenSize = new Vector2(width, height);
        World.Log.AddSink((severity, message) => Log.Add($"{severity}: {message}"));
        Source = new MemorySource();
        Stage = UIStage.Open(World, new UIPackageRegistry(World.Log, Source));
        Stage.SetDesignResolution(width, height, UIScaleMode.MatchSmaller);
    }

    public World World { get; }

    public UIStage Stage { get; }

    public MemorySource Source { get; }

    public List<string> Log { get; } = new();

    public IEnumerable<string> Errors => Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal));

    /// <summary>Runs one frame of 1/60 s (the stage's pass runs in it).</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
            World.Frame(1 / 60f);
    }

    /// <summary>Moves the pointer to a UI point (top left origin), as the mouse would.</summary>
    public void PointAt(float x, float y) => World.Input.SetMousePosition(new Vector2(x, World.Input.ScreenSize.Y - y));

    /// <summary>Presses and releases the left button at a UI point, one frame each.</summary>
    public void Click(float x, float y)
    {
        PointAt(x, y);
        World.Input.PressMouse(0);
        Frame();
        World.Input.ReleaseMouse(0);
        Frame();
    }

    /// <summary>Registers a package whose description and files are given, and returns it (null when it failed).</summary>
    public UIPackage? Load(string name, string description, params (string File, object Asset)[] files)
    {
        Source.Files[$"ui/{name}/{name}{UIPackageDescription.Suffix}"] = description;
        foreach (var (file, asset) in files)
            Source.Files[$"ui/{name}/{file}"] = asset;
        UIPackage? loaded = null;
        Stage.Packages.AddPackageAsync($"ui/{name}/{name}", name, p => loaded = p);
        return loaded;
    }

    /// <summary>A small opaque texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color colour)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, colour);
        return texture;
    }

    public void Dispose() => World.Dispose();

    /// <summary>Files by address; reads finish at once unless <see cref="Deferred"/>, when <see cref="Finish"/> ends them.</summary>
    public sealed class MemorySource : IUIAssetSource
    {
        readonly List<Action> _pending = new();

        public Dictionary<string, object> Files { get; } = new(StringComparer.Ordinal);

        public List<string> Reads { get; } = new();

        public bool Deferred { get; set; }

        public void Load(string address, UIAssetKind kind, UIAssetLoaded done)
        {
            Reads.Add(address);
            void Answer()
            {
                if (Files.TryGetValue(address, out var asset))
                    done(asset, null, null);
                else
                    done(null, null, "not found");
            }
            if (Deferred)
                _pending.Add(Answer);
            else
                Answer();
        }

        public void Finish()
        {
            var pending = _pending.ToArray();
            _pending.Clear();
            foreach (var answer in pending)
                answer();
        }
    }
}
