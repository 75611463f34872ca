/*
 * Scatters box, sphere and capsule colliders through a cube, casts the same random rays along two
 * paths and prints the rate of each. Run picks the sizes; for each, Measure builds a world, warms
 * up, then times world.Physics.Raycast and BruteForce one after the other on one array of rays.
 * The hit counts and distance sums must agree before a figure is printed, so a disagreement ends
 * the run with an exception.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// Nearest-hit ray casts per second through a field of boxes, spheres and capsules: the world's query
/// (broad-phase tree) against testing every collider in turn, measured on the same rays.
/// </summary>
public sealed class RaycastBenchmark : IBenchmark
{
    /// <inheritdoc />
    public string Name => "physics-raycast";

    /// <inheritdoc />
    public void Run(bool quick, TextWriter output)
    {
        foreach (int count in quick ? new[] { 200 } : new[] { 1_000, 10_000 })
        {
            Measure(count, quick ? 50 : 4_000, quick ? 0.0 : 0.5, output);
        }
    }

    private static void Measure(int count, int rays, double warmSeconds, TextWriter output)
    {
        using var world = new World();
        // Seeding with the count gives the same field and the same rays on each run of a size, so
        // figures can be compared.
        var random = new Random(count);
        // About one collider per 27 cubic units, whatever the count.
        float extent = 1.5f * MathF.Cbrt(count);
        var colliders = new List<Collider>(count);
        for (int i = 0; i < count; i++)
        {
            var entity = new Entity($"c{i}");
            entity.Transform.Position = Point(random, extent);
            // The fixed 1 as w keeps the quaternion's length at 1 or more, so Normalize never
            // divides by zero.
            entity.Transform.Rotation = Quaternion.Normalize(new Quaternion(Point(random, 1f), 1f));
            colliders.Add((i % 3) switch
            {
                0 => entity.Add<BoxCollider>(),
                1 => entity.Add<SphereCollider>(),
                _ => entity.Add<CapsuleCollider>(),
            });
        }
        var casts = new Ray[rays];
        for (int i = 0; i < rays; i++)
        {
            casts[i] = new Ray(Point(random, extent), Point(random, 1f));
        }

        // Run both paths for a while first, so the timings see optimised code rather than the first compilation.
        var warm = Stopwatch.StartNew();
        // A warmSeconds of 0, as a quick run passes, skips the loop; the modulo reuses the rays
        // however long it lasts.
        for (int i = 0; warm.Elapsed.TotalSeconds < warmSeconds; i++)
        {
            world.Physics.Raycast(casts[i % rays], out _);
            BruteForce(colliders, casts[i % rays], out _);
        }

        var clock = Stopwatch.StartNew();
        int treeHits = 0;
        float treeSum = 0f;
        foreach (Ray ray in casts)
        {
            if (world.Physics.Raycast(ray, out RayHit hit))
            {
                treeHits++;
                treeSum += hit.Distance;
            }
        }
        double treeSeconds = clock.Elapsed.TotalSeconds;

        clock.Restart();
        int bruteHits = 0;
        float bruteSum = 0f;
        foreach (Ray ray in casts)
        {
            if (BruteForce(colliders, ray, out float distance))
            {
                bruteHits++;
                bruteSum += distance;
            }
        }
        double bruteSeconds = clock.Elapsed.TotalSeconds;

        // Both sums add up in the same ray order, and the slack grows with the total: at a
        // bruteSum of 999 they may differ by 1.
        if (treeHits != bruteHits || MathF.Abs(treeSum - bruteSum) > 1e-3f * (1f + bruteSum))
        {
            throw new InvalidOperationException($"the tree found {treeHits} hits (sum {treeSum}) but testing every collider found {bruteHits} (sum {bruteSum})");
        }
        double treeRate = rays / treeSeconds;
        double bruteRate = rays / bruteSeconds;
        output.WriteLine($"   {count,6} colliders, {rays} rays, {treeHits} hits: broad phase {treeRate:F0} rays/s, every collider {bruteRate:F0} rays/s, ratio {treeRate / bruteRate:F1}x");
    }

    private static bool BruteForce(List<Collider> colliders, in Ray ray, out float nearest)
    {
        // Infinity stands for no hit, so an empty list returns false and any finite hit replaces
        // it.
        nearest = float.PositiveInfinity;
        foreach (Collider collider in colliders)
        {
            if (collider.Raycast(ray, out RayHit hit) && hit.Distance < nearest)
            {
                nearest = hit.Distance;
            }
        }
        return !float.IsPositiveInfinity(nearest);
    }

    /// <summary>
    /// NextDouble lies in [0, 1), so each axis runs from -extent up to extent: a draw of 0.75 gives
    /// half of extent.
    /// </summary>
    private static Vector3 Point(Random random, float extent) =>
        new((float)(random.NextDouble() * 2 - 1) * extent, (float)(random.NextDouble() * 2 - 1) * extent, (float)(random.NextDouble() * 2 - 1) * extent);
}
