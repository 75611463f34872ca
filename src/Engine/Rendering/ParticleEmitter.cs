using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A small particle system: while playing it emits <see cref="RateOverTime"/> particles a second from its object,
/// flying out along its up axis within a cone at <see cref="StartSpeed"/>, each living <see cref="Lifetime"/>
/// seconds, drawn as camera-facing squares of <see cref="StartSize"/> in <see cref="StartColor"/> (vertex colours).
/// It advances to the world's game time whenever it is drawn or counted, so it costs nothing while nobody looks.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    readonly Random _random;
    readonly List<Particle> _particles = new();
    Mesh? _quads;
    float _simulated = float.NaN;
    float _emitted;
    float _cycle;

    /// <summary>An emitter; its random directions follow from its object's creation order, so runs repeat.</summary>
    public ParticleEmitter() => _random = new Random(s_seed++);

    static int s_seed = 1;

    /// <summary>Seconds of one emission cycle (above 0; default 5); a looping emitter starts the next cycle at once.</summary>
    public float Duration
    {
        get => field;
        set => field = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Duration), value, $"particle duration of '{Entity.Name}' must be positive");
    } = 5f;

    /// <summary>Whether emission starts again after each cycle (default true).</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Particles emitted a second while playing (0 or more; default 10).</summary>
    public float RateOverTime
    {
        get => field;
        set => field = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(RateOverTime), value, $"emission rate of '{Entity.Name}' must be 0 or more");
    } = 10f;

    /// <summary>The colour new particles take.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>The side of a particle's square, in world units (default 0.1).</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>How fast new particles fly, in units a second (default 1).</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Seconds a particle lives (default 1).</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Half the angle of the cone particles fly out in, in degrees (default 25).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>The most particles alive at once (default 500).</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>True while it emits.</summary>
    public bool IsPlaying
    {
        get
        {
            Catch();
            return _playing;
        }
    }

    bool _playing = true;

    /// <summary>The particles alive now.</summary>
    public int ParticleCount
    {
        get
        {
            Catch();
            return _particles.Count;
        }
    }

    /// <summary>Starts emitting (a new cycle when it had stopped).</summary>
    public void Play()
    {
        Catch();
        if (!_playing)
            _cycle = 0f;
        _playing = true;
    }

    /// <summary>Stops emitting; the particles alive fly on until they die.</summary>
    public void Stop()
    {
        Catch();
        _playing = false;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _particles.Clear();

    /// <summary>Advances the particles by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f))
            return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += seconds;
            if (p.Age >= Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * seconds;
            _particles[i] = p;
        }
        if (!_playing)
            return;
        // A cycle that ends within the step emits only up to its end.
        float emitting = Looping ? seconds : MathF.Min(seconds, MathF.Max(0f, Duration - _cycle));
        _cycle += seconds;
        if (_cycle >= Duration)
        {
            if (Looping)
                _cycle %= Duration;
            else
                _playing = false;
        }
        float rate = RateOverTime, before = _emitted;
        _emitted += rate * emitting;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * (MathF.PI / 180f));
        // A hair of slack, so that rate × time adding up to a whole number in float steps emits that many.
        for (int k = 1; _emitted >= 1f - 1e-4f; k++)
        {
            _emitted -= 1f;
            // Each particle is born when the count crossed its number, so one long step spreads them as short ones would.
            float age = MathF.Max(0f, seconds - (k - before) / rate);
            if (age >= Lifetime || _particles.Count >= MaxParticles)
                continue;
            var sideways = new Vector3((float)(_random.NextDouble() * 2 - 1), 0f, (float)(_random.NextDouble() * 2 - 1)) * spread;
            var velocity = Vector3.Normalize(Vector3.Transform(new Vector3(0f, 1f, 0f) + sideways, rotation)) * StartSpeed;
            _particles.Add(new Particle { Position = origin + velocity * age, Velocity = velocity, Age = age, Color = StartColor });
        }
    }

    private protected override Material FallbackMaterial => BuiltinResources.LineMaterial;

    internal override Mesh? PrepareMesh(Camera camera, out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        Catch();
        _quads ??= new Mesh($"{Entity.Name} particles");
        _quads.Clear();
        if (_particles.Count == 0)
            return _quads;
        var right = camera.Transform.Right * (StartSize * 0.5f);
        var up = camera.Transform.Up * (StartSize * 0.5f);
        var toCamera = -camera.Transform.Forward;
        int n = _particles.Count;
        var positions = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var uvs = new Vector2[n * 4];
        var colors = new Color[n * 4];
        var indices = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var p = _particles[i];
            int v = i * 4;
            positions[v] = p.Position - right - up;
            positions[v + 1] = p.Position - right + up;
            positions[v + 2] = p.Position + right + up;
            positions[v + 3] = p.Position + right - up;
            for (int k = 0; k < 4; k++)
            {
                normals[v + k] = toCamera;
                colors[v + k] = p.Color;
            }
            uvs[v] = new(0, 0);
            uvs[v + 1] = new(0, 1);
            uvs[v + 2] = new(1, 1);
            uvs[v + 3] = new(1, 0);
            int t = i * 6;
            (indices[t], indices[t + 1], indices[t + 2], indices[t + 3], indices[t + 4], indices[t + 5]) = (v, v + 1, v + 2, v, v + 2, v + 3);
        }
        _quads.SetPositions(positions);
        _quads.SetNormals(normals);
        _quads.SetTexCoords(uvs);
        _quads.SetColors(colors);
        _quads.SetIndices(0, indices);
        return _quads;
    }

    /// <summary>Starts the emitter's clock at the world's current time.</summary>
    protected internal override void OnCreate() => _simulated = World.Time.Time;

    /// <summary>Destroys the particle quads mesh it built.</summary>
    protected internal override void OnDestroy()
    {
        if (_quads is not null)
            DestroyNow(_quads);
    }

    // Brings the simulation up to the world's game time.
    void Catch()
    {
        float now = World.Time.Time;
        if (float.IsNaN(_simulated))
            _simulated = now;
        Simulate(now - _simulated);
        _simulated = now;
    }

    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public Color Color;
    }
}
