using Engine;
using Engine.Rendering;

namespace Platform.MeshKits;

/// <summary>
/// One constructive-solid-geometry operation between the mesh of a target object and the mesh of a brush object.
/// Both are read from the objects' mesh renderers, placed as the objects stand in the world, and taken as closed
/// solids (faces turned inside out as a whole are turned back). <see cref="Perform"/> makes a new object, placed as
/// the target stands, whose mesh is the result in the target's own space, normals and texture coordinates carried
/// through. An open mesh is used as it is: the result is then not closed either, and a warning says so.
/// </summary>
[ScriptVisible]
public sealed class CsgOperation
{
    /// <summary>How close two points or a point and a plane must be to count as one; shared by every operation.</summary>
    public static float GlobalTolerance { get; set; } = 1e-5f;

    /// <summary>The object whose volume cuts the target.</summary>
    public Entity? Brush { get; set; }

    /// <summary>The object that is cut.</summary>
    public Entity? Target { get; set; }

    /// <summary>What the result keeps.</summary>
    public CsgOperationType Operation { get; set; }

    /// <summary>The material of the faces that come from the brush, while <see cref="UseCustomMaterial"/> is on.</summary>
    public Material? CustomMaterial { get; set; }

    /// <summary>Whether the brush's faces are drawn with <see cref="CustomMaterial"/> rather than the brush's own materials.</summary>
    public bool UseCustomMaterial { get; set; }

    /// <summary>Whether the renderers of the brush and the target are switched off once the result is made.</summary>
    public bool HideInputs { get; set; }

    /// <summary>Whether the result keeps a submesh per material it uses; otherwise it is one submesh in the target's first material.</summary>
    public bool KeepSubmeshes { get; set; }

    /// <summary>
    /// Makes the result object (a root of the active scene named after the target and the operation), or returns
    /// null, with an error logged, when there is no target or the target has no mesh. Without a brush or a brush
    /// mesh the brush is empty: subtracting gives the target's mesh, intersecting an empty mesh.
    /// </summary>
    public Entity? Perform()
    {
        var log = World.Current.Log;
        if (Target is null || !Target.IsAlive)
        {
            log.Error("CSG: the operation has no target");
            return null;
        }
        var targetRenderer = Target.Get<MeshRenderer>();
        if (targetRenderer?.Mesh is not { } targetMesh)
        {
            log.Error($"CSG: the target '{Target.Name}' has no mesh renderer with a mesh");
            return null;
        }
        var brushRenderer = Brush is { IsAlive: true } ? Brush.Get<MeshRenderer>() : null;
        var target = MeshData.From(targetMesh);
        MeshData? brush = null;
        if (brushRenderer?.Mesh is { } brushMesh)
            brush = MeshData.From(brushMesh).Transformed(brushRenderer.Transform.LocalToWorld * Target.Transform.WorldToLocal);
        else
            log.Warning($"CSG: the brush of '{Target.Name}' has no mesh; it is taken as empty");

        var materials = new List<Material?>();
        for (int s = 0; s < target.Submeshes.Count; s++)
            materials.Add(targetRenderer.MaterialFor(s));
        int brushFirst = materials.Count;
        if (brush is not null)
            for (int s = 0; s < brush.Submeshes.Count; s++)
                materials.Add(UseCustomMaterial && CustomMaterial is not null ? CustomMaterial : brushRenderer!.MaterialFor(s));

        Warn(target, Target.Name, log);
        if (brush is not null)
            Warn(brush, Brush!.Name, log);
        var result = CsgMeshOperation.Run(target, brush, brushFirst, Operation, GlobalTolerance);

        var (mesh, used) = KeepSubmeshes ? Compacted(result) : (Merged(result), new List<int> { 0 });
        var entity = new Entity($"{Target.Name} ({Operation})");
        entity.Transform.Position = Target.Transform.Position;
        entity.Transform.Rotation = Target.Transform.Rotation;
        entity.Transform.LocalScale = Target.Transform.WorldScale;
        entity.Layer = Target.Layer;
        var renderer = entity.Add<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh(entity.Name);
        renderer.Materials = used.Select(slot => materials[slot]).ToArray();
        if (HideInputs)
        {
            targetRenderer.Enabled = false;
            if (brushRenderer is not null)
                brushRenderer.Enabled = false;
        }
        return entity;
    }

    static void Warn(MeshData mesh, string name, EngineLog log)
    {
        int open = MeshTopology.OpenEdgeCount(mesh, GlobalTolerance);
        if (open > 0)
            log.Warning($"CSG: the mesh of '{name}' is not closed ({open} open edges); the result may have holes");
    }

    // The submeshes that have triangles, with the material slots they came from.
    static (MeshData Mesh, List<int> Slots) Compacted(MeshData mesh)
    {
        var slots = new List<int>();
        var submeshes = new List<int[]>();
        for (int s = 0; s < mesh.Submeshes.Count; s++)
            if (mesh.Submeshes[s].Length > 0)
            {
                slots.Add(s);
                submeshes.Add(mesh.Submeshes[s]);
            }
        if (slots.Count == 0)
        {
            slots.Add(0);
            submeshes.Add([]);
        }
        return (new MeshData(mesh.Positions, mesh.Normals, mesh.Uvs, submeshes), slots);
    }

    static MeshData Merged(MeshData mesh) =>
        new(mesh.Positions, mesh.Normals, mesh.Uvs, [mesh.Submeshes.SelectMany(s => s).ToArray()]);
}
