/*
 * Checks that a particle emitter spawns, ages and draws its particles. The world is stepped in
 * fixed frames of 0.02 s, so the expected counts follow from rate times elapsed time. The drawing
 * test then passes a camera to a draw list and inspects the mesh the emitter contributes.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ParticleEmitterTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ItEmitsAtItsRateWhilePlayingAndItsParticlesDieAtTheirAge()
    {
        var emitter = new Entity("Sparks").Add<ParticleEmitter>();
        emitter.RateOverTime = 20f;
        emitter.Lifetime = 2f;
        emitter.StartSpeed = 3f;
        emitter.StartColor = Color.Green;
        // 50 frames make 1 s, which at 20 per second gives 20 particles; none has reached its age
        // of 2 s.
        for (int i = 0; i < 50; i++)
            _world.Frame(0.02f);
        Assert.Equal(20, emitter.ParticleCount);

        emitter.Stop();
        // The clock reaches 2.2 s, so particles born before 0.2 s are gone.
        for (int i = 0; i < 60; i++)
            _world.Frame(0.02f);
        // Those born in the last 0.8 s of emission, give or take the one born on the boundary.
        Assert.InRange(emitter.ParticleCount, 16, 17);
        // The youngest particle is now about 2.4 s old, past its lifetime.
        for (int i = 0; i < 60; i++)
            _world.Frame(0.02f);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Play();
        // Emission ends by itself after 0.5 s, giving about 10 particles, and all are still alive
        // at 1 s.
        emitter.Duration = 0.5f;
        emitter.Looping = false;
        for (int i = 0; i < 50; i++)
            _world.Frame(0.02f);
        Assert.False(emitter.IsPlaying);
        Assert.InRange(emitter.ParticleCount, 10, 11);
    }

    [Fact]
    public void ParticlesFlyUpTheirConeAndDrawAsSquaresInTheirColour()
    {
        var emitter = new Entity("Sparks").Add<ParticleEmitter>();
        emitter.RateOverTime = 50f;
        // A cone without spread sends particles straight up, which is what lets the last assertion
        // bound X by the particle size alone.
        emitter.ConeAngle = 0f;
        emitter.StartColor = Color.Red;
        var cameraEntity = new Entity("Camera");
        cameraEntity.Transform.Position = new Vector3(0, 0, -5);
        var camera = cameraEntity.Add<Camera>();
        for (int i = 0; i < 10; i++)
            _world.Frame(0.02f);
        var list = new CameraDrawList();
        list.Build(camera);
        var item = Assert.Single(list.Transparent.Concat(list.Opaque), d => d.Renderer == emitter);
        // Each particle is one square of four vertices, all batched into a single mesh.
        Assert.Equal(emitter.ParticleCount * 4, item.Mesh.VertexCount);
        Assert.All(item.Mesh.Colors.ToArray(), c => Assert.Equal(Color.Red, c));
        Assert.All(item.Mesh.Positions.ToArray(), p => Assert.True(MathF.Abs(p.X) <= emitter.StartSize && p.Y >= -emitter.StartSize));
    }
}
