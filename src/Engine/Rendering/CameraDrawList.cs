using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What one camera draws, in order: the opaque submeshes in the order their renderers were enabled, then the
/// transparent ones from the farthest to the nearest by the camera's sort mode. Only renderers on a layer
/// in the camera's culling mask are taken. Lines are rebuilt facing the camera, so draw one camera's list
/// before building the next.
/// </summary>
public sealed class CameraDrawList
{
    readonly List<(DrawItem Item, int Order)> _sorting = new();

    /// <summary>The opaque submeshes, in draw order.</summary>
    public List<DrawItem> Opaque { get; } = new();

    /// <summary>The transparent submeshes, in draw order (back to front).</summary>
    public List<DrawItem> Transparent { get; } = new();

    /// <summary>Fills the lists for <paramref name="camera"/> from its world's enabled renderers.</summary>
    public void Build(Camera camera)
    {
        Opaque.Clear();
        Transparent.Clear();
        _sorting.Clear();
        var rendering = camera.World.Rendering;
        var position = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        bool byDepth = camera.SortMode == TransparencySortMode.Orthographic
            || (camera.SortMode == TransparencySortMode.Default && camera.Orthographic);
        var renderers = rendering.Renderers;
        // By index: the read-only list's enumerator would be a fresh object for every camera every frame.
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            // A renderer that only casts shadows shows nothing here: the engine draws no shadows.
            if (!camera.DrawsLayer(renderer.Entity.Layer) || renderer.ShadowCasting == ShadowCasting.ShadowsOnly)
                continue;
            var mesh = renderer.PrepareMesh(camera, out var model);
            if (mesh is null || !mesh.IsAlive || mesh.VertexCount == 0)
                continue;
            var centre = Vector3.Transform(mesh.Bounds.Center, model);
            float key = byDepth ? Vector3.Dot(centre - position, forward) : Vector3.Distance(centre, position);
            for (int s = 0; s < mesh.SubmeshCount; s++)
            {
                if (mesh.GetIndices(s).Length == 0)
                    continue;
                var material = renderer.MaterialFor(s);
                var item = new DrawItem(renderer, mesh, s, material, model, key);
                if (material.IsTransparent)
                    _sorting.Add((item, _sorting.Count));
                else
                    Opaque.Add(item);
            }
        }
        _sorting.Sort(static (a, b) => b.Item.SortKey != a.Item.SortKey ? b.Item.SortKey.CompareTo(a.Item.SortKey) : a.Order.CompareTo(b.Order));
        foreach (var (item, _) in _sorting)
            Transparent.Add(item);
    }
}
