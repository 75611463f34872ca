using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A fresh world with helpers to place collider entities in it.</summary>
public sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        World.Log.AddSink((severity, message) => Log.Add($"{severity}: {message}"));
    }

    public World World { get; } = new();

    public PhysicsWorld Physics => World.Physics;

    public List<string> Log { get; } = new();

    /// <summary>An entity at the pose with one collider of type <typeparamref name="T"/>, set up before it is enabled.</summary>
    public T Add<T>(Vector3 position, Action<T>? setup = null, Quaternion? rotation = null, Vector3? scale = null, string name = "body")
        where T : Collider, new()
    {
        var entity = new Entity(name);
        entity.Transform.Position = position;
        entity.Transform.Rotation = rotation ?? Quaternion.Identity;
        entity.Transform.LocalScale = scale ?? Vector3.One;
        var collider = entity.Add<T>();
        setup?.Invoke(collider);
        return collider;
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            World.Frame(World.Time.FixedDelta);
        }
    }

    public void Dispose() => World.Dispose();
}
