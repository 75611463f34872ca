/*
 * Builds the test character in memory with SharpGLTF and hands it out either as one binary file or
 * as a text file with side files. Both entry points call Build, which makes a new model each time,
 * so callers share no state. Build lays out the nodes first, because the skin and the animation
 * channels refer to them, then fills the vertex and index accessors through small helpers that
 * pack arrays into buffer views. Positions, colours and key times are chosen so that tests can
 * work out the loaded result by hand.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Engine.Rendering;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Engine.Tests.Models;

/// <summary>
/// Writes a small rigged character as glTF: Hero / Hips / Spine / Head / Hat, and Hero / Body, a strip of three rows
/// of two vertices skinned one row per bone (Hips, Spine, Head, one unit apart). A hat on the head is a rigid mesh.
/// Two animations: "Hero@idle" (one second, still, an event "Blink" at 0.5 s) and "Hero@wave" (one second: the head
/// turns 90 degrees about z and the hips slide 2 units along x). The body's material has a base colour and a texture.
/// </summary>
static class HeroModel
{
    /// <summary>
    /// Written into the material by this class and compared by the tests with the loaded colour, so
    /// both sides change together.
    /// </summary>
    public static readonly Color BaseColor = new(1f, 0.5f, 0.25f, 1f);

    public static byte[] Glb() => Build().WriteGLB().ToArray();

    /// <summary>The model as a ".gltf" with its side files, by file name.</summary>
    public static Dictionary<string, byte[]> Gltf()
    {
        // The writer fills this dictionary, with the main file under "Hero.gltf". The segments may
        // be windows into larger buffers, so each is copied out to its exact length.
        var files = new Dictionary<string, ArraySegment<byte>>();
        WriteContext.CreateFromDictionary(files).WithTextSettings().WriteTextSchema2("Hero", Build());
        return files.ToDictionary(f => f.Key, f => f.Value.ToArray());
    }

    static ModelRoot Build()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var hero = scene.CreateNode("Hero");
        var hips = hero.CreateNode("Hips");
        var spine = hips.CreateNode("Spine");
        // Offsets are relative to the parent: Spine ends up at y = 1, Head at 1 + 1 = 2 and Hat at
        // 2.5.
        spine.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var head = spine.CreateNode("Head");
        head.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var hat = head.CreateNode("Hat");
        hat.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.5f, 0));

        var body = hero.CreateNode("Body");
        body.Mesh = model.CreateMesh("BodyMesh");
        var strip = body.Mesh.CreatePrimitive();
        Vector3[] positions = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0), new(-0.5f, 2, 0), new(0.5f, 2, 0)];
        strip.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
        strip.SetVertexAccessor("NORMAL", Vertices(model, Enumerable.Repeat(Vector3.UnitZ, 6).ToArray(), DimensionType.VEC3));
        // Maps x from -0.5..0.5 to u 0..1, and y from 0..2 to v 1..0, since glTF counts v
        // downwards: the bottom row gets v = 1 and the top row v = 0.
        strip.SetVertexAccessor("TEXCOORD_0", Vertices(model, positions.Select(p => new Vector2(p.X + 0.5f, 1 - p.Y / 2)).ToArray(), DimensionType.VEC2));
        // These numbers index the joints in the order BindJoints gets them below: 0 Hips, 1 Spine,
        // 2 Head. Reordering either list would bend the wrong rows.
        strip.SetVertexAccessor("JOINTS_0", Joints(model, [0, 0, 1, 1, 2, 2]));
        strip.SetVertexAccessor("WEIGHTS_0", Vertices(model, Enumerable.Repeat(new Vector4(1, 0, 0, 0), 6).ToArray(), DimensionType.VEC4));
        // Two triangles for each of the two squares, all wound counter-clockwise seen from +z,
        // which agrees with the normals.
        strip.SetIndexAccessor(Indices(model, [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5]));
        strip.Material = Material(model);
        var skin = model.CreateSkin("Armature");
        skin.BindJoints(hips, spine, head);
        body.Skin = skin;

        hat.Mesh = model.CreateMesh("HatMesh");
        var cone = hat.Mesh.CreatePrimitive();
        // Positions only: the hat carries no normals, so a loader that needs them has to make them
        // itself.
        cone.SetVertexAccessor("POSITION", Vertices(model, new Vector3[] { new(-0.25f, 0, 0), new(0.25f, 0, 0), new(0, 0.5f, 0) }, DimensionType.VEC3));
        cone.SetIndexAccessor(Indices(model, [0, 1, 2]));

        var idle = model.CreateAnimation("Hero@idle");
        // Two equal keys move nothing; they are there to give the clip its length of one second.
        idle.CreateRotationChannel(spine, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [1f] = Quaternion.Identity });
        idle.Extras = JsonNode.Parse("""{ "events": [ { "time": 0.5, "function": "Blink", "parameter": "eyes" } ] }""");
        var wave = model.CreateAnimation("Hero@wave");
        // Halfway through, at 0.5 s, the head has turned 45 degrees and the hips have slid 1 unit
        // in the file's axes.
        wave.CreateRotationChannel(head, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        });
        wave.CreateTranslationChannel(hips, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = new(2, 0, 0) });
        return model;
    }

    static SharpGLTF.Schema2.Material Material(ModelRoot model)
    {
        var material = model.CreateMaterial("Skin");
        material.InitializePBRMetallicRoughness();
        // The channel is there to be found only once the material has been initialized as
        // metallic-roughness above.
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Parameters.Single(p => p.Name == "RGBA").Value = BaseColor.ToVector();
        var texture = new Texture2D(2, 2, "skin");
        // One known pixel is enough to check that the image survives encoding and loading the
        // right way up.
        texture.SetPixel(0, 0, Color.Red);
        var image = model.CreateImage("skin");
        image.Content = new MemoryImage(texture.EncodePng());
        channel.SetTexture(0, image, null!, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.NEAREST);
        return material;
    }

    /// <summary>
    /// Reinterprets the array as raw bytes, tightly packed, so T must match the dimensions given:
    /// Vector3 with VEC3, Vector4 with VEC4, all floats.
    /// </summary>
    static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT));
        return accessor;
    }

    /// <summary>One joint per vertex, as glTF wants joints: four unsigned shorts.</summary>
    static Accessor Joints(ModelRoot model, ushort[] joints)
    {
        // The joint goes in the first of four slots, matching the weights (1, 0, 0, 0); the other
        // three slots weigh nothing. Six joints become 24 shorts.
        var values = joints.SelectMany(j => new ushort[] { j, 0, 0, 0 }).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, joints.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        return accessor;
    }

    static Accessor Indices(ModelRoot model, uint[] indices)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
