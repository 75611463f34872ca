using System.Diagnostics;
using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.Cameras;

namespace Bench.Cameras;

/// <summary>
/// The follow camera's update with obstacle avoidance against the same update without it, in a level of pillars
/// and walls that hide the circling target part of the time: per camera per frame, each world's empty frame taken
/// off, medians of rounds taken in turn; and the managed bytes per frame of the avoidance (it must be 0).
/// </summary>
public sealed class CameraObstacleBenchmark : IBenchmark
{
    const float FrameDelta = 1 / 60f;

    public string Name => "camera-obstacles";

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 60 : 600;
        int rounds = quick ? 3 : 9;
        var plain = new Level(avoid: false);
        var avoiding = new Level(avoid: true);
        var empty = new Level(avoid: false, camera: false);
        var plainTimes = new List<double>();
        var avoidTimes = new List<double>();
        var ratios = new List<double>();
        double mostBytes = 0;
        for (int round = 0; round < rounds; round++)
        {
            double baseline = empty.Time(frames, out _);
            double without = plain.Time(frames, out double plainBytes) - baseline;
            double with = avoiding.Time(frames, out double bytes) - baseline;
            bytes = Math.Max(0, bytes - plainBytes);
            plainTimes.Add(without);
            avoidTimes.Add(with);
            ratios.Add(with / without);
            mostBytes = Math.Max(mostBytes, bytes);
        }
        output.WriteLine($"   camera update without avoidance: {Stats.Median(plainTimes) * 1e6:F2} us per camera per frame");
        output.WriteLine($"   camera update with avoidance:    {Stats.Median(avoidTimes) * 1e6:F2} us ({avoiding.DisplacedFrames} of {avoiding.Frames} frames displaced)");
        output.WriteLine($"   ratio with/without: {Stats.Median(ratios):F2}x (median of {rounds} rounds)");
        output.WriteLine($"   managed bytes per frame the avoidance adds: {mostBytes:F1}");
        if (avoiding.DisplacedFrames == 0)
            throw new InvalidOperationException("no frame was displaced: the level does not exercise the avoidance");
        if (mostBytes > 0)
            throw new InvalidOperationException($"obstacle avoidance allocates {mostBytes:F1} bytes per frame in the steady state");
    }

    /// <summary>A world with pillars and walls, a target circling among them and a camera following it.</summary>
    sealed class Level
    {
        readonly World _world = new();
        readonly Entity _target;
        readonly VirtualCamera? _camera;
        readonly CameraObstacleCollider? _avoider;
        float _angle;

        public Level(bool avoid, bool camera = true)
        {
            var main = new Entity("Main Camera");
            main.Add<Camera>();
            main.Add<CameraBrain>();
            for (int i = 0; i < 40; i++)
            {
                float a = i * 0.7f, r = 4f + i % 5 * 2f;
                var pillar = new Entity("Pillar");
                pillar.Transform.Position = new Vector3(MathF.Cos(a) * r, 1.5f, MathF.Sin(a) * r);
                pillar.Add<CapsuleCollider>();
                var wall = new Entity("Wall");
                wall.Transform.Position = new Vector3(MathF.Sin(a) * (r + 1), 1f, MathF.Cos(a) * (r + 1));
                wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.AxisY, a);
                wall.Add<BoxCollider>().Size = new Vector3(3, 2, 0.3f);
            }
            _target = new Entity("Target");
            if (camera)
            {
                var shot = new Entity("Follow");
                _camera = shot.Add<VirtualCamera>();
                _camera.FollowTarget = _target.Transform;
                _camera.AimTarget = _target.Transform;
                shot.Add<FollowAtOffset>().Offset = new Vector3(0, 3, -8);
                shot.Add<AimAtTarget>();
                if (avoid)
                {
                    _avoider = shot.Add<CameraObstacleCollider>();
                    _avoider.m_DampingWhenOccluded = 0.2f;
                    _avoider.m_Damping = 0.5f;
                }
            }
            // Once round the circle first, so every buffer the queries fill has grown to its size.
            Time(700, out _);
        }

        public int Frames { get; private set; }

        public int DisplacedFrames { get; private set; }

        /// <summary>Seconds per frame over <paramref name="frames"/> frames, and the managed bytes each allocated.</summary>
        public double Time(int frames, out double bytesPerFrame)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                _angle += 0.01f;
                _target.Transform.Position = new Vector3(MathF.Cos(_angle) * 9f, 0.5f, MathF.Sin(_angle) * 9f);
                _world.Frame(FrameDelta);
                Frames++;
                if (_avoider is not null && _camera is not null && _avoider.CameraWasDisplaced(_camera))
                    DisplacedFrames++;
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
            bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
            return seconds;
        }
    }
}
