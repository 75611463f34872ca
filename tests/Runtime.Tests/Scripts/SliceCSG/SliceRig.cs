using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Runtime.Tests.Scripts.SliceCSG;

/// <summary>A headless world for the slicing components, its log kept, with measures of meshes as placed in the world.</summary>
sealed class SliceRig : IDisposable
{
    public readonly World World = new();
    public readonly List<string> Log = [];

    public SliceRig() => World.Log.AddSink((severity, message) => Log.Add($"{severity}: {message}"));

    public void Dispose()
    {
        Platform.MeshKits.CsgOperation.GlobalTolerance = 1e-5f;
        ShaderRegistry.Unregister(ObjectSliceBrush.RimAlphaShader);
        global::Base.Managers.Shaders.CleanCache();
        World.Dispose();
    }

    public void Frames(int count, float delta = 0.02f)
    {
        for (int i = 0; i < count; i++)
            World.Frame(delta);
    }

    /// <summary>An object with a mesh renderer of <paramref name="mesh"/>, placed at <paramref name="position"/> and scaled.</summary>
    public static Entity Shape(string name, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var entity = new Entity(name);
        entity.Transform.Position = position;
        entity.Transform.LocalScale = scale;
        entity.Add<MeshRenderer>().Mesh = mesh;
        return entity;
    }

    /// <summary>The volume a mesh encloses as its entity places it, by the divergence theorem.</summary>
    public static double Volume(Entity entity) => Volume(entity.Get<MeshRenderer>()!.Mesh!, entity.Transform.LocalToWorld);

    public static double Volume(Mesh mesh, Matrix4x4 matrix)
    {
        double volume = 0;
        var p = mesh.Positions.ToArray().Select(v => Vector3.Transform(v, matrix)).ToArray();
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            var idx = mesh.GetIndices(s).ToArray();
            for (int i = 0; i < idx.Length; i += 3)
                volume += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]]));
        }
        return volume / 6;
    }

    /// <summary>Number of triangle sides (corners within 1e-5 as one) that no other triangle runs the other way.</summary>
    public static int OpenEdges(Mesh mesh)
    {
        var points = new List<Vector3>();
        int Id(Vector3 v)
        {
            int found = points.FindIndex(q => Vector3.DistanceSquared(q, v) < 1e-10f);
            if (found >= 0)
                return found;
            points.Add(v);
            return points.Count - 1;
        }
        var edges = new Dictionary<(int, int), int>();
        var p = mesh.Positions.ToArray();
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            var idx = mesh.GetIndices(s).ToArray();
            for (int i = 0; i < idx.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    var key = (Id(p[idx[i + k]]), Id(p[idx[i + (k + 1) % 3]]));
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
        }
        return edges.Sum(e => Math.Abs(e.Value - edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))));
    }
}
