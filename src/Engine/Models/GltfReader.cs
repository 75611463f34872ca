/*
 * Reading a glTF file takes two stages: Parse lets SharpGLTF read the bytes and fetch side files,
 * then Convert turns the result into engine objects. Converting walks the node tree first, and
 * ConvertNode fills the node and path tables on the way. Skins and animations come after, because
 * they look their nodes up in those tables. Meshes, materials and textures are cached by their
 * index in the file, so nodes that share one in the file share it in the result. Geometry, poses
 * and curves pass from glTF's right-handed space to the engine's left-handed one by mirroring x.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Rendering;
using SharpGLTF.Schema2;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Engine.Models;

/// <summary>
/// Turns a glTF 2.0 file (binary or JSON with side files) into a <see cref="ModelAsset"/>: the default scene's
/// node tree, meshes with a submesh per triangle primitive, materials with base colour and texture, skins and
/// animations. Everything is read and checked before the asset exists, so a fault leaves nothing half made.
/// </summary>
internal sealed class GltfReader
{
    readonly string _address;
    readonly string _modelName;
    /// <summary>
    /// A null value records a mesh without triangles, so a second node using it gets the same
    /// answer without converting it again.
    /// </summary>
    readonly Dictionary<int, ModelMesh?> _meshes = new();
    readonly Dictionary<int, EngineMaterial> _materials = new();
    /// <summary>
    /// The sampler is part of the key because filter and wrap are set on the texture itself: one
    /// image used with two samplers needs two textures. Sampler -1 means none.
    /// </summary>
    readonly Dictionary<(int Image, int Sampler), Texture2D> _textures = new();
    /// <summary>
    /// Holds just the nodes reached from the converted scene. A joint missing here is a fault,
    /// while an animation channel whose node was not reached is skipped.
    /// </summary>
    readonly Dictionary<Node, ModelNode> _nodes = new();
    /// <summary>
    /// Paths are relative to the model's root, whose own path is empty. They use the names made
    /// unique by AddChildren, so they match the names of the converted nodes.
    /// </summary>
    readonly Dictionary<Node, string> _paths = new();
    /// <summary>
    /// Gets at most one entry per material, since ConvertMaterial returns a cached material before
    /// it reaches the extras.
    /// </summary>
    readonly List<(EngineMaterial Material, string Shader)> _shaderRequests = new();

    GltfReader(string address)
    {
        _address = address;
        _modelName = Path.GetFileNameWithoutExtension(address);
    }

    /// <summary>
    /// Each call makes its own reader, because the caches are keyed by indices that mean something
    /// within one file only.
    /// </summary>
    public static ModelAsset Read(ReadOnlySpan<byte> data, string address, Func<string, byte[]?>? readSideFile)
    {
        var model = Parse(data, address, readSideFile);
        return new GltfReader(address).Convert(model);
    }

    static ModelRoot Parse(ReadOnlySpan<byte> data, string address, Func<string, byte[]?>? readSideFile)
    {
        // Kept outside the callback so that the exact fault can still be thrown if the library
        // wraps the callback's exception in one of its own.
        ModelFormatException? sideFault = null;
        ArraySegment<byte> ReadSide(string uri)
        {
            // A missing readSideFile gives null bytes just as a missing file does, so both end in
            // the same "not found" fault.
            string side = SideAddress(address, uri);
            byte[]? bytes = readSideFile?.Invoke(side);
            if (bytes is null)
                sideFault = new ModelFormatException(address, $"the file '{side}' it refers to was not found");
            else if (IsImageName(side) && !IsPngOrJpeg(bytes))
                sideFault = new ModelFormatException(address, $"the texture image '{side}' is not a PNG or JPEG file");
            if (sideFault is not null)
                throw sideFault;
            return bytes!;
        }

        // TryFix asks the library to repair small faults where it can instead of rejecting the
        // file.
        var context = ReadContext.Create(ReadSide).WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        try
        {
            using var stream = new MemoryStream(data.ToArray(), writable: false);
            return context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not ModelFormatException)
        {
            // A fault from a side file goes first, as it names the file at issue; other exceptions
            // are wrapped with the library's message. A ModelFormatException that arrives
            // unwrapped passes the filter above untouched.
            if (sideFault is not null)
                throw sideFault;
            throw new ModelFormatException(address, $"not a readable glTF file: {e.Message}", e);
        }
    }

    static bool IsImageName(string address) =>
        Path.GetExtension(address).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    /// <summary>
    /// Compares the leading bytes only, four for PNG and three for JPEG. An array shorter than the
    /// signature, or empty, does not match.
    /// </summary>
    static bool IsPngOrJpeg(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>The address of a file a glTF names by relative URI: beside the glTF file.</summary>
    static string SideAddress(string address, string uri)
    {
        // For "models/tree.glb" and the URI "bark%20dark.png" the result is "models/bark
        // dark.png". An address without a slash gives an empty folder, leaving just the unescaped
        // URI.
        int slash = address.LastIndexOf('/');
        string folder = slash >= 0 ? address[..(slash + 1)] : "";
        return folder + Uri.UnescapeDataString(uri);
    }

    /// <summary>
    /// The order matters: the tree must be complete before skins and animations are converted, as
    /// both refer to nodes by lookup.
    /// </summary>
    ModelAsset Convert(ModelRoot model)
    {
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw Fail("it has no scene");
        var roots = scene.VisualChildren.ToList();
        if (roots.Count == 0)
            throw Fail($"its scene '{scene.Name}' has no nodes");
        ModelNode root;
        if (roots.Count == 1)
        {
            // A single root becomes the model's root itself, so its path is empty and its
            // children's paths start with their own names.
            root = ConvertNode(roots[0], NodeName(roots[0]), "");
        }
        else
        {
            // Several root nodes get a common parent named after the model, so one object stands for the copy.
            root = new ModelNode { Name = _modelName };
            // Here the file's root nodes are children of the added parent, so their paths are
            // their own names, and a child's is for example "Body/Arm".
            AddChildren(root, roots, "");
        }
        // A joint may lie anywhere in the tree, even after the node that uses the skin, so skins
        // wait until all nodes exist. A node whose mesh had no triangles gets no skin.
        foreach (var (node, converted) in _nodes)
            if (node.Skin is { } skin && converted.Mesh is not null)
                converted.Skin = ConvertSkin(skin, converted.Mesh, node);
        var clips = model.LogicalAnimations.Select(ConvertAnimation).ToArray();
        return new ModelAsset(_modelName, _address, root, clips, _shaderRequests.ToArray());
    }

    /// <summary>
    /// Enters the node in both tables, converts its mesh, then recurses through AddChildren, so a
    /// parent is entered before its children.
    /// </summary>
    ModelNode ConvertNode(Node node, string name, string path)
    {
        var local = node.LocalTransform;
        // A node may give its pose as a matrix; it is split up because ModelNode stores position,
        // rotation and scale separately.
        if (!local.IsSRT)
            local = local.GetDecomposed();
        // Scale stays as it is: mirroring x negates it on both sides of the scale, and the two
        // signs cancel.
        var converted = new ModelNode { Name = name, Position = Mirror(local.Translation), Rotation = Mirror(Quaternion.Normalize(local.Rotation)), Scale = local.Scale };
        _nodes[node] = converted;
        _paths[node] = path;
        if (node.Mesh is { } mesh)
            converted.Mesh = ConvertMesh(mesh);
        AddChildren(converted, node.VisualChildren, path);
        return converted;
    }

    void AddChildren(ModelNode parent, IEnumerable<Node> children, string parentPath)
    {
        // Paths address nodes by name, so siblings that share a name get a number to stay apart.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in children)
        {
            string name = NodeName(child);
            // Three siblings named "Arm" become "Arm", "Arm_2" and "Arm_3". A number already taken
            // by a sibling is passed over, since the loop runs until the set accepts the name.
            for (int n = 2; !used.Add(name); n++)
                name = $"{NodeName(child)}_{n}";
            parent.Children.Add(ConvertNode(child, name, parentPath.Length == 0 ? name : $"{parentPath}/{name}"));
        }
    }

    static string NodeName(Node node) => string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;

    /// <summary>
    /// Joins the triangle primitives into one set of vertex lists, with a submesh and a material
    /// slot for each. The vertex lists must grow by the same count per primitive, so attributes
    /// that are absent are filled in.
    /// </summary>
    ModelMesh? ConvertMesh(GltfMesh mesh)
    {
        // The lookup succeeds for a stored null too, which is returned as "nothing to draw".
        if (_meshes.TryGetValue(mesh.LogicalIndex, out var known))
            return known;
        string name = string.IsNullOrEmpty(mesh.Name) ? $"{_modelName}-mesh{mesh.LogicalIndex}" : mesh.Name;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var texCoords = new List<Vector2>();
        var colors = new List<Color>();
        var influences = new List<BoneInfluence>();
        var submeshes = new List<int[]>();
        var materials = new List<EngineMaterial?>();
        // Normals are used only if all converted primitives have them; the other attributes are
        // kept if at least one has them, with filler for the rest.
        bool allNormals = true, anyTexCoords = false, anyColors = false, anyJoints = false;
        foreach (var primitive in mesh.Primitives)
        {
            // Points and lines are left out before anything is added, so submeshes and materials
            // keep matching by index.
            if (primitive.DrawPrimitiveType is PrimitiveType.POINTS or PrimitiveType.LINES or PrimitiveType.LINE_LOOP or PrimitiveType.LINE_STRIP)
                continue;
            string place = $"mesh '{name}' primitive {primitive.LogicalIndex}";
            var p = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw Fail($"{place} has no POSITION attribute");
            // Indices in a primitive start at 0, so they are shifted by the vertices already
            // collected: after a primitive of 24 vertices, index 0 becomes 24.
            int first = positions.Count, count = p.Count;
            positions.AddRange(p.Select(Mirror));
            var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            allNormals &= n is not null;
            // The zero normals only hold the place; one primitive without normals makes the whole
            // mesh recalculate them below.
            normals.AddRange(n is null ? new Vector3[count] : Checked(n, count, place, "NORMAL").Select(Mirror));
            var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            anyTexCoords |= uv is not null;
            // glTF counts v from the top of the image; textures here count it from the bottom.
            texCoords.AddRange(uv is null ? new Vector2[count] : Checked(uv, count, place, "TEXCOORD_0").Select(t => new Vector2(t.X, 1f - t.Y)));
            var c = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            anyColors |= c is not null;
            // White is the filler for primitives without vertex colours.
            colors.AddRange(c is null ? Enumerable.Repeat(Color.White, count) : Checked(c, count, place, "COLOR_0").Select(Color.FromVector));
            var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // Joint numbers and weights mean nothing without each other, so having just one of
            // them is a fault.
            if ((joints is null) != (weights is null))
                throw Fail($"{place} has {(joints is null ? "WEIGHTS_0 without JOINTS_0" : "JOINTS_0 without WEIGHTS_0")}");
            anyJoints |= joints is not null;
            if (joints is null)
            {
                // Default entries keep influences in step with positions in case another primitive
                // of this mesh is skinned.
                influences.AddRange(new BoneInfluence[count]);
            }
            else
            {
                // Called for the length check alone; it makes the indexing in the loop below stay
                // within both lists.
                Checked(joints, count, place, "JOINTS_0");
                Checked(weights!, count, place, "WEIGHTS_0");
                for (int i = 0; i < count; i++)
                    influences.Add(Influence(joints[i], weights![i]));
            }
            var indices = new List<int>();
            foreach (var (a, b, t) in primitive.GetTriangleIndices())
            {
                // The cast to uint turns a negative index into a huge one, so one comparison
                // covers both ends. The test uses the primitive's own count, before the shift, or
                // a bad index could land on another primitive's vertices.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)t >= (uint)count)
                    throw Fail($"{place} has a triangle ({a}, {b}, {t}) outside its {count} vertices");
                // Mirroring turns the faces inside out, so each triangle's winding is reversed to keep its front.
                indices.Add(first + a);
                // With first at 24, triangle (0, 1, 2) is stored as 24, 26, 25.
                indices.Add(first + t);
                indices.Add(first + b);
            }
            submeshes.Add(indices.ToArray());
            // A primitive without a material still adds a null, so the slot numbers stay equal to
            // the submesh numbers.
            materials.Add(primitive.Material is null ? null : ConvertMaterial(primitive.Material));
        }
        if (submeshes.Count == 0)
        {
            _meshes[mesh.LogicalIndex] = null;
            return null;
        }
        var result = new EngineMesh(name);
        result.SetPositions(positions.ToArray());
        if (allNormals)
            result.SetNormals(normals.ToArray());
        if (anyTexCoords)
            result.SetTexCoords(texCoords.ToArray());
        if (anyColors)
            result.SetColors(colors.ToArray());
        result.SetSubmeshCount(submeshes.Count);
        for (int s = 0; s < submeshes.Count; s++)
            result.SetIndices(s, submeshes[s]);
        // Runs after the indices are set, because normals are worked out from the triangles.
        if (!allNormals)
            result.RecalculateNormals();
        // Null influences make ModelAsset draw the mesh with a rigid renderer, even on a node that
        // has a skin.
        var converted = new ModelMesh(result, materials.ToArray(), anyJoints ? influences.ToArray() : null);
        _meshes[mesh.LogicalIndex] = converted;
        return converted;
    }

    /// <summary>
    /// Returns the list itself, so the check can stand inside an expression.
    /// </summary>
    IList<T> Checked<T>(IList<T> values, int count, string place, string attribute) =>
        values.Count == count ? values : throw Fail($"{place} has {values.Count} {attribute} values for {count} positions");

    /// <summary>
    /// Scales the weights to a sum of 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0). A total of zero
    /// is left alone to avoid dividing by it. Joint numbers arrive as floats and are cast back to
    /// integers.
    /// </summary>
    static BoneInfluence Influence(Vector4 joints, Vector4 weights)
    {
        float total = weights.X + weights.Y + weights.Z + weights.W;
        if (total > 0)
            weights /= total;
        return new BoneInfluence((int)joints.X, (int)joints.Y, (int)joints.Z, (int)joints.W, weights.X, weights.Y, weights.Z, weights.W);
    }

    EngineMaterial ConvertMaterial(GltfMaterial material)
    {
        if (_materials.TryGetValue(material.LogicalIndex, out var known))
            return known;
        bool blend = material.Alpha == AlphaMode.BLEND;
        // Only BLEND selects a transparent shader; other alpha modes, MASK included, take the
        // plain lit or unlit one.
        string shader = material.Unlit
            ? blend ? ShaderRegistry.UnlitTransparent : ShaderRegistry.Unlit
            : blend ? ShaderRegistry.LitTransparent : ShaderRegistry.Lit;
        string name = string.IsNullOrEmpty(material.Name) ? $"{_modelName}-material{material.LogicalIndex}" : material.Name;
        var converted = new EngineMaterial(shader, name);
        var baseColor = material.FindChannel("BaseColor");
        if (baseColor is { } channel)
        {
            converted.Color = Color.FromVector(channel.Color);
            if (channel.Texture is { } texture)
                converted.MainTexture = ConvertTexture(texture, channel.TextureSampler, name);
        }
        // A shader named in the material's extras is the content's to resolve: it may come from a file not loaded yet.
        if (material.Extras is JsonObject extras && extras.TryGetPropertyValue("shader", out var shaderNode) && shaderNode is not null)
        {
            // An absent or null entry is ignored, but one that is not a string, or is empty, is a
            // fault.
            if (shaderNode is not JsonValue value || !value.TryGetValue(out string? requested) || requested.Length == 0)
                throw Fail($"material '{name}': extras.shader must be a shader's name or address");
            _shaderRequests.Add((converted, requested));
        }
        _materials[material.LogicalIndex] = converted;
        return converted;
    }

    Texture2D ConvertTexture(GltfTexture texture, TextureSampler? sampler, string materialName)
    {
        var image = texture.PrimaryImage ?? throw Fail($"material '{materialName}' uses texture {texture.LogicalIndex}, which has no image");
        var key = (image.LogicalIndex, sampler?.LogicalIndex ?? -1);
        if (_textures.TryGetValue(key, out var known))
            return known;
        // The name falls back from the image's own name to its source file name, then to one made
        // from the model name and image index.
        string name = !string.IsNullOrEmpty(image.Name) ? image.Name
            : !string.IsNullOrEmpty(image.Content.SourcePath) ? Path.GetFileName(image.Content.SourcePath) : $"{_modelName}-image{image.LogicalIndex}";
        byte[] bytes = image.Content.Content.ToArray();
        if (bytes.Length == 0)
            throw Fail($"texture image '{name}' of material '{materialName}' has no data");
        Texture2D converted;
        try
        {
            converted = Texture2D.DecodePng(bytes, name);
        }
        catch (InvalidDataException e)
        {
            // Rethrown as a model fault so the message names the model, image and material; the
            // decoder's exception is kept as the inner one.
            throw Fail($"texture image '{name}' of material '{materialName}' cannot be decoded: {e.Message}", e);
        }
        if (sampler is not null)
        {
            // Without a sampler the texture keeps its own settings. With one, a magnification
            // filter other than NEAREST, or none given, means bilinear, and a WrapS mode other
            // than CLAMP_TO_EDGE means repeat.
            converted.Filter = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? TextureFilter.Point : TextureFilter.Bilinear;
            converted.Wrap = sampler.WrapS == TextureWrapMode.CLAMP_TO_EDGE ? TextureWrap.Clamp : TextureWrap.Repeat;
        }
        _textures[key] = converted;
        return converted;
    }

    ModelSkin ConvertSkin(Skin skin, ModelMesh mesh, Node user)
    {
        string name = string.IsNullOrEmpty(skin.Name) ? $"skin{skin.LogicalIndex}" : skin.Name;
        var joints = new ModelNode[skin.JointsCount];
        var bindPoses = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            joints[i] = _nodes.GetValueOrDefault(joint)
                ?? throw Fail($"skin '{name}' uses node '{NodeName(joint)}', which is not in the scene");
            // The mesh vertices and joint poses are mirrored, so the inverse bind matrices must be
            // too, or the skinned mesh would be distorted.
            bindPoses[i] = Mirror(inverseBind);
        }
        if (mesh.Influences is { } influences)
        {
            foreach (var v in influences)
            {
                // Checked here because the mesh alone does not know how many joints its skin has.
                // With 4 joints the valid numbers are 0 to 3, so 4 fails, even where its weight is
                // zero.
                int highest = Math.Max(Math.Max(v.Bone0, v.Bone1), Math.Max(v.Bone2, v.Bone3));
                if (highest >= joints.Length)
                    throw Fail($"mesh '{mesh.Mesh.Name}' of node '{NodeName(user)}' uses joint {highest}, but skin '{name}' has {joints.Length}");
            }
        }
        return new ModelSkin(joints, bindPoses);
    }

    MotionClip ConvertAnimation(SharpGLTF.Schema2.Animation animation)
    {
        string name = string.IsNullOrEmpty(animation.Name) ? $"{_modelName}@animation{animation.LogicalIndex}" : animation.Name;
        var curves = new List<TransformCurve>();
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is not { } node || !_paths.TryGetValue(node, out var path))
                continue;
            // Signs change as in the Mirror methods, to match the converted poses. Rotations are
            // not normalized here, since the same function also converts cubic tangents, which are
            // not unit quaternions. Other targets, such as morph weights, give no curve.
            var curve = channel.TargetNodePath switch
            {
                PropertyPath.translation => Curve(path, CurveTarget.Position, channel.GetTranslationSampler(), v => new Vector4(Mirror(v), 0)),
                PropertyPath.rotation => Curve(path, CurveTarget.Rotation, channel.GetRotationSampler(), q => new Vector4(q.X, -q.Y, -q.Z, q.W)),
                PropertyPath.scale => Curve(path, CurveTarget.Scale, channel.GetScaleSampler(), v => new Vector4(v, 0)),
                _ => null,
            };
            if (curve is not null)
                curves.Add(curve);
        }
        return new MotionClip(name, curves, ReadEvents(animation.Extras, name));
    }

    static TransformCurve? Curve<T>(string path, CurveTarget target, IAnimationSampler<T>? sampler, Func<T, Vector4> toVector)
    {
        if (sampler is null)
            return null;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetCubicKeys().ToArray();
            // Each key yields three vectors in the order in-tangent, value, out-tangent, so key i
            // has its value at 3 * i + 1: two keys give 2 times and 6 vectors.
            var values = keys.SelectMany(k => new[] { toVector(k.Item2.Item1), toVector(k.Item2.Item2), toVector(k.Item2.Item3) }).ToArray();
            return new TransformCurve(path, target, keys.Select(k => k.Item1).ToArray(), values, CurveInterpolation.CubicSpline);
        }
        // Step samplers store one value per key as linear ones do, so both are read here and
        // differ only in the mode.
        var linear = sampler.GetLinearKeys().ToArray();
        var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
        return new TransformCurve(path, target, linear.Select(k => k.Item1).ToArray(), linear.Select(k => toVector(k.Item2)).ToArray(), mode);
    }

    /// <summary>Events authored in an animation's extras: <c>{"events": [{"time": 0.5, "function": "PlaySound", "parameter": "3#True"}]}</c>.</summary>
    List<ClipEvent> ReadEvents(JsonNode? extras, string clip)
    {
        var events = new List<ClipEvent>();
        // Extras without events are normal and give an empty list; events of the wrong type are a
        // fault.
        if (extras is not JsonObject o || !o.TryGetPropertyValue("events", out var list) || list is null)
            return events;
        if (list is not JsonArray array)
            throw Fail($"animation '{clip}': extras.events must be an array");
        for (int i = 0; i < array.Count; i++)
        {
            string place = $"animation '{clip}': extras.events[{i}]";
            if (array[i] is not JsonObject e)
                throw Fail($"{place} must be an object");
            // 0 and 0.5 pass, while -1, the string "0.5" or a missing time throw.
            float time = e["time"] is JsonValue t && t.TryGetValue(out double d) && d >= 0 && double.IsFinite(d) ? (float)d : throw Fail($"{place}.time must be a number of 0 or more");
            string function = e["function"] is JsonValue f && f.TryGetValue(out string? fn) && fn.Length > 0 ? fn : throw Fail($"{place}.function must be a method name");
            // The parameter is optional: if it is missing or not a string, the event gets an empty
            // one.
            string parameter = e["parameter"] is JsonValue p && p.TryGetValue(out string? pv) ? pv : "";
            events.Add(new ClipEvent(time, function, parameter));
        }
        return events;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and conditional expressions.
    /// </summary>
    ModelFormatException Fail(string problem, Exception? inner = null) => new(_address, problem, inner);

    // glTF is right-handed; this engine is left-handed (x right, y up, z forward). Mirroring x keeps a model's
    // +z front and its left and right sides where its author put them.
    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring x reverses turns about y and z but not about x. A turn of 90 degrees about y, (0,
    /// 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), which is -90 degrees.
    /// </summary>
    static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// The flip is its own inverse, so applying it on both sides expresses the same transform in
    /// mirrored space. A translation of (1, 2, 3) becomes (-1, 2, 3), and a pure scale is
    /// unchanged.
    /// </summary>
    static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var flip = Matrix4x4.CreateScale(-1, 1, 1);
        return flip * m * flip;
    }
}
