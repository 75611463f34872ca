using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

using static ContentTool.DemoAssets.GltfBuffers;

namespace ContentTool.DemoAssets;

/// <summary>
/// Writes the character of <see cref="CharacterShape"/> as a binary glTF: the root node, the bone nodes below it,
/// a "Body" node whose mesh has a submesh per material skinned to the bones, and the animations of
/// <see cref="CharacterMotions"/> named "Blocky@idle" and "Blocky@wave".
/// </summary>
public static class CharacterModel
{
    /// <summary>The model as a ".glb" file.</summary>
    public static byte[] Glb() => Build().WriteGLB().ToArray();

    /// <summary>A controller with a state per animation, starting in "idle", whose clips come from the model at <paramref name="modelAddress"/>.</summary>
    public static byte[] ControllerJson(string modelAddress)
    {
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append($"  \"name\": \"{CharacterShape.Name}\",\n");
        text.Append($"  \"defaultState\": \"{CharacterMotions.Idle.Action}\",\n");
        text.Append("  \"states\": [\n");
        text.AppendJoin(",\n", CharacterMotions.All.Select(m => $"    {{ \"name\": \"{m.Action}\", \"clip\": \"{modelAddress}#{ClipName(m)}\" }}"));
        text.Append("\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The name of an animation in the file: the model's name, "@" and the action.</summary>
    public static string ClipName(MotionSpec motion) => $"{CharacterShape.Name}@{motion.Action}";

    static ModelRoot Build()
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = $"ContentTool {DemoAssetsCommand.Name}";
        var root = model.UseScene("Scene").CreateNode(CharacterShape.Name);
        var bones = new Node[CharacterShape.Bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var spec = CharacterShape.Bones[i];
            bones[i] = (spec.Parent < 0 ? root : bones[spec.Parent]).CreateNode(spec.Name);
            bones[i].LocalTransform = new AffineTransform(null, null, spec.Offset);
        }
        var body = root.CreateNode(CharacterShape.BodyNode);
        body.Mesh = BodyMesh(model);
        var skin = model.CreateSkin("Skeleton");
        // The bind pose is the rest pose in model space; the mesh is authored there.
        skin.BindJoints(bones.Select(b => (b, Inverse(b.WorldMatrix))).ToArray());
        body.Skin = skin;
        foreach (var motion in CharacterMotions.All)
            AddAnimation(model, motion, bones);
        return model;
    }

    static Matrix4x4 Inverse(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inverse) ? inverse : throw new InvalidOperationException("a bone's rest pose cannot be inverted");

    static Mesh BodyMesh(ModelRoot model)
    {
        var mesh = model.CreateMesh($"{CharacterShape.Name}Body");
        for (int paint = 0; paint < CharacterShape.Paints.Length; paint++)
        {
            var builder = new BoxMeshBuilder();
            foreach (var box in CharacterShape.Boxes.Where(b => b.Paint == paint))
                builder.Add(box);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(model, builder.Positions.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, builder.Normals.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("JOINTS_0", Vertices(model, builder.Joints.ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, builder.Weights.ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
            primitive.SetIndexAccessor(Indices(model, builder.Indices.ToArray()));
            primitive.Material = Paint(model, CharacterShape.Paints[paint]);
        }
        return mesh;
    }

    static Material Paint(ModelRoot model, PaintSpec paint)
    {
        var material = model.CreateMaterial(paint.Name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Parameters.Single(p => p.Name == "RGBA").Value = paint.Color;
        return material;
    }

    /// <summary>Samples the motion at evenly spaced keys over its loop; the last key repeats the first, so it loops seamlessly.</summary>
    static void AddAnimation(ModelRoot model, MotionSpec motion, Node[] bones)
    {
        var animation = model.CreateAnimation(ClipName(motion));
        var times = Enumerable.Range(0, motion.Keys + 1).Select(k => (Time: motion.Length * k / motion.Keys, Phase: 2 * MathF.PI * k / motion.Keys)).ToArray();
        var hips = CharacterShape.Bones[CharacterShape.Hips].Offset;
        animation.CreateTranslationChannel(bones[CharacterShape.Hips], times.ToDictionary(t => t.Time, t => hips + motion.HipsOffset(t.Phase)));
        foreach (int bone in CharacterMotions.MovedBones)
            animation.CreateRotationChannel(bones[bone], times.ToDictionary(t => t.Time, t => Quaternion.Normalize(motion.Rotation(bone, t.Phase))));
    }
}
