using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws a mesh at its entity's transform, each submesh with the material of the same index.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh to draw; nothing is drawn without one.</summary>
    public Mesh? Mesh { get; set; }

    internal override Mesh? PrepareMesh(Camera camera, out Matrix4x4 model)
    {
        model = Transform.LocalToWorld;
        return Mesh;
    }
}
