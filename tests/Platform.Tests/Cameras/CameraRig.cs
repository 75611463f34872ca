using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.Cameras;

namespace Platform.Tests.Cameras;

/// <summary>A world with a main camera driven by a brain, virtual cameras made on request and a stepped clock.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig(CameraBlend blend)
    {
        World.Log.AddSink((severity, message) => Log.Add($"{severity}: {message}"));
        var main = new Entity("Main Camera");
        Main = main.Add<Camera>();
        Brain = main.Add<CameraBrain>();
        Brain.DefaultBlend = blend;
    }

    public World World { get; } = new();

    public Camera Main { get; }

    public CameraBrain Brain { get; }

    public List<string> Log { get; } = new();

    public Vector3 MainPosition => Main.Transform.Position;

    /// <summary>A virtual camera on a new entity at <paramref name="position"/>; an inactive one is not a candidate until activated.</summary>
    public VirtualCamera AddCamera(string name, Vector3 position, int priority = 10, bool active = true)
    {
        var entity = new Entity(name);
        entity.Transform.Position = position;
        entity.SetActive(active);
        var camera = entity.Add<VirtualCamera>();
        camera.Priority = priority;
        return camera;
    }

    public void Frames(int count, float delta)
    {
        for (int i = 0; i < count; i++)
            World.Frame(delta);
    }

    public void Dispose() => World.Dispose();
}
