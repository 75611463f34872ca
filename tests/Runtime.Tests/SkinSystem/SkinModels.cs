using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Runtime.Tests.SkinSystem;

/// <summary>
/// Writes small skinned glTF files: a skeleton Rig / Hips / Head (one unit apart, the root carrying a skinned
/// triangle when asked) and parts, each its own copy of bones under its root with a skinned triangle drawn with
/// the shader of <see cref="ShaderAddress"/>, whose colour property is "_MainColor".
/// </summary>
static class SkinModels
{
    public const string ShaderAddress = "Skins/Tinted.shader";

    public const string ShaderFile = """
        { "name": "Test/Tinted", "program": "Lit", "colorProperty": "_MainColor", "properties": { "_MainColor": "#FFFFFF" } }
        """;

    public static readonly Vector4 PartColor = new(0.25f, 0.5f, 0.75f, 1);

    /// <summary>The skeleton; <paramref name="skinned"/> puts a skinned triangle on its root.</summary>
    public static byte[] Skeleton(bool skinned = true)
    {
        var model = ModelRoot.CreateModel();
        var rig = model.UseScene("Scene").CreateNode("Rig");
        var hips = rig.CreateNode("Hips");
        hips.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var head = hips.CreateNode("Head");
        head.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        if (skinned)
        {
            rig.Mesh = Triangle(model, "RigMesh", 1, 0, null);
            rig.Skin = Skin(model, hips, head);
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A part named <paramref name="name"/>: its own Hips / Head and the <paramref name="extraBones"/> under its head,
    /// and a node "<paramref name="name"/>Mesh" whose triangle is skinned to Head and the extra bones, one vertex to
    /// each, in that order (vertices past them follow Head). <paramref name="vertices"/> pads the mesh to make the file bigger.
    /// </summary>
    public static byte[] Part(string name, string[]? extraBones = null, int vertices = 3)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode(name);
        var hips = root.CreateNode("Hips");
        hips.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var head = hips.CreateNode("Head");
        head.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var joints = new List<Node> { head };
        foreach (var bone in extraBones ?? [])
            joints.Add(head.CreateNode(bone));
        var holder = root.CreateNode(name + "Mesh");
        holder.Mesh = Triangle(model, name + "Mesh", vertices, joints.Count, PartColor);
        holder.Skin = Skin(model, joints.ToArray());
        return model.WriteGLB().ToArray();
    }

    static Skin Skin(ModelRoot model, params Node[] joints)
    {
        var skin = model.CreateSkin();
        skin.BindJoints(joints.Select(j => (j, Matrix4x4.Invert(j.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity)).ToArray());
        return skin;
    }

    /// <summary>A triangle fan of <paramref name="count"/> vertices (at least 3), vertex i following joint i when there is one, else joint 0.</summary>
    static Mesh Triangle(ModelRoot model, string name, int count, int joints, Vector4? color)
    {
        count = Math.Max(count, 3);
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        var positions = Enumerable.Range(0, count).Select(i => new Vector3(MathF.Cos(i * 2 * MathF.PI / count), 2 + MathF.Sin(i * 2 * MathF.PI / count), 0)).ToArray();
        primitive.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3, EncodingType.FLOAT));
        var jointValues = Enumerable.Range(0, count).SelectMany(i => new ushort[] { (ushort)(i < joints ? i : 0), 0, 0, 0 }).ToArray();
        primitive.SetVertexAccessor("JOINTS_0", Vertices(model, jointValues, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, count));
        primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, Enumerable.Repeat(new Vector4(1, 0, 0, 0), count).ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
        var indices = Enumerable.Range(1, count - 2).SelectMany(i => new uint[] { 0, (uint)i, (uint)i + 1 }).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        if (color is { } c)
        {
            var material = model.CreateMaterial(name + "Paint");
            material.InitializePBRMetallicRoughness();
            material.FindChannel("BaseColor")!.Value.Parameters.Single(p => p.Name == "RGBA").Value = c;
            material.Extras = new JsonObject { ["shader"] = ShaderAddress };
            primitive.Material = material;
        }
        return mesh;
    }

    static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions, EncodingType encoding, int? count = null) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count ?? values.Length, new AttributeFormat(dimensions, encoding));
        return accessor;
    }
}
