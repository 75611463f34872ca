/*
 * Times CSG subtraction and plane slicing, each against a plain copy of the same mesh. Run builds
 * two balls, and Median times Copy and then Subtract or Slice on each, so the printed multiple
 * compares two figures from one process. Subtract and Slice create their own entities and destroy
 * them again inside the timed action, so that setup and teardown count towards the result and
 * nothing piles up in the world between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.MeshKits;

namespace Bench.MeshKits;

/// <summary>
/// The mesh kits against copying the same mesh in the same run: subtracting a turned box from a ball of about 2,000
/// triangles, and slicing a ball of 10,000 triangles in two on the main thread. Medians of several runs.
/// </summary>
public sealed class MeshKitsBenchmark : IBenchmark
{
    // One frame at 60 frames per second.
    const double FrameSeconds = 1.0 / 60;

    /// <inheritdoc />
    public string Name => "mesh-kits";

    /// <inheritdoc />
    public void Run(bool quick, TextWriter output)
    {
        using var world = new World();
        int runs = quick ? 1 : 9;
        // Balls of segments × (2 × rings − 2) triangles.
        var csgTarget = quick ? MeshShapes.Sphere(10, 6) : MeshShapes.Sphere(50, 21);
        // By the formula above, a full run subtracts from 50 × 40 = 2,000 triangles and slices 100
        // × 100 = 10,000; a quick run uses 100 and 400.
        var sliced = quick ? MeshShapes.Sphere(20, 11) : MeshShapes.Sphere(100, 51);

        double copyCsg = Median(runs, () => Copy(csgTarget));
        double csg = Median(runs, () => Subtract(csgTarget));
        output.WriteLine($"   CSG subtract, {Triangles(csgTarget)} triangles: {csg * 1e3:F2} ms = {csg / copyCsg:F0} × copying the mesh ({copyCsg * 1e6:F0} µs)");

        double copySlice = Median(runs, () => Copy(sliced));
        double slice = Median(runs, () => Slice(sliced));
        output.WriteLine($"   plane slice, {Triangles(sliced)} triangles: {slice * 1e3:F2} ms = {slice / copySlice:F0} × copying the mesh ({copySlice * 1e6:F0} µs)");
        // Two frames are about 33.3 ms, so a slice of 10 ms prints as 30%.
        output.WriteLine($"   the slice takes {slice / (2 * FrameSeconds):P0} of two frames at 60 per second; large meshes are sliced on a worker thread");
    }

    static int Triangles(Mesh mesh) => mesh.GetIndices(0).Length / 3;

    /// <summary>
    /// Runs the action once untimed, so first-call costs such as JIT compilation stay out of the
    /// times. The middle element is the true median only for an odd count: 9 runs give index 4, 1
    /// run gives index 0.
    /// </summary>
    static double Median(int runs, Action action)
    {
        action();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            action();
            times[i] = clock.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    // The baseline: what any new mesh of the same size costs, every attribute and index copied into a new mesh.
    static void Copy(Mesh mesh)
    {
        var copy = new Mesh("Copy");
        copy.SetPositions(mesh.Positions.ToArray());
        copy.SetNormals(mesh.Normals.ToArray());
        copy.SetTexCoords(mesh.TexCoords.ToArray());
        copy.SetIndices(0, mesh.GetIndices(0).ToArray());
    }

    static void Subtract(Mesh mesh)
    {
        var target = new Entity("Ball");
        target.Add<MeshRenderer>().Mesh = mesh;
        var brush = new Entity("Box");
        brush.Transform.Position = new Vector3(0.3f, 0.1f, 0);
        brush.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f);
        brush.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.7f);
        brush.Add<MeshRenderer>().Mesh = BuiltinResources.Cube;
        var result = new CsgOperation { Target = target, Brush = brush, Operation = CsgOperationType.Subtract }.Perform();
        EngineObject.DestroyNow(target);
        EngineObject.DestroyNow(brush);
        // The operation can return null, in which case there is no result entity to destroy.
        if (result is not null)
            EngineObject.DestroyNow(result);
    }

    static void Slice(Mesh mesh)
    {
        var entity = new Entity("Ball");
        entity.Add<MeshRenderer>().Mesh = mesh;
        var sliceable = entity.Add<Halves>();
        // Keeps the slice on the calling thread whatever the triangle count, because Result is
        // read straight after SliceByPlane returns.
        sliceable.ThreadedTriangleCount = int.MaxValue;
        sliceable.SliceByPlane(new Plane(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), -0.1f));
        // A plane that missed the ball would time almost no work, so that stops the benchmark.
        if (sliceable.Result is not { Sliced: true } result)
            throw new InvalidOperationException("the plane did not cut the ball");
        EngineObject.DestroyNow(result.Negative!);
        EngineObject.DestroyNow(result.Positive!);
        EngineObject.DestroyNow(entity);
    }

    sealed class Halves : SliceableObject
    {
        public SliceResult? Result;

        protected override void OnSliced(SliceResult result) => Result = result;
    }
}
