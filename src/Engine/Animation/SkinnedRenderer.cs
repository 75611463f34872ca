using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows the bones of its <see cref="BoneInfluence"/>, each bone a scene
/// transform. The bind mesh is shared; the bent copy is this renderer's own, made on the CPU whenever a bone or
/// the renderer moved, and drawn at the renderer's transform like any mesh.
/// <para>
/// <see cref="Bones"/> can be replaced. A list as long as <see cref="BindPoses"/> binds bone i to slot i; a shorter
/// list binds each slot to the first bone of the slot's name in <see cref="BoneNames"/>. Influences of a slot without
/// a bone are left out and the others weigh more; a vertex without any stays where the bind mesh has it.
/// </para>
/// Scripts see the bones and the binding; the mesh data stays on this side.
/// </summary>
[ScriptVisible]
public sealed class SkinnedRenderer : Renderer
{
    Mesh? _sharedMesh;
    Mesh? _output;
    BoneInfluence[] _influences = [];
    Matrix4x4[] _bindPoses = [];
    string[] _boneNames = [];
    Transform[] _bones = [];
    Transform?[] _slots = [];
    Vector4[] _skinning = [];
    bool[] _bound = [];
    int[] _seenVersions = [];
    Vector3[] _positions = [];
    Vector3[] _normals = [];
    bool _dirty = true;

    /// <summary>The mesh in its bind pose, shared with other renderers.</summary>
    [ScriptHidden]
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _output = null;
            _dirty = true;
        }
    }

    /// <summary>One entry per vertex of <see cref="SharedMesh"/>.</summary>
    [ScriptHidden]
    public BoneInfluence[] Influences
    {
        get => _influences;
        set
        {
            _influences = value ?? [];
            _dirty = true;
        }
    }

    /// <summary>Per bone slot, the matrix from the mesh's space to the bone's space in the bind pose (row vectors).</summary>
    [ScriptHidden]
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = value ?? [];
            Rebind();
        }
    }

    /// <summary>Per bone slot, the name of the bone the bind pose was made for.</summary>
    [ScriptHidden]
    public string[] BoneNames
    {
        get => _boneNames;
        set
        {
            _boneNames = value ?? [];
            Rebind();
        }
    }

    /// <summary>The transforms that move the mesh; see the class summary for how they meet the slots.</summary>
    public Transform[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            Rebind();
        }
    }

    /// <summary>
    /// Moves the bones onto another hierarchy by name: each bone in order is replaced by the first transform of
    /// <paramref name="candidates"/> with the same name; a bone without a namesake is left out, so its slot has no
    /// bone. Returns the names left out, in order.
    /// </summary>
    public IReadOnlyList<string> RetargetBones(IReadOnlyList<Transform> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var found = new List<Transform>(_bones.Length);
        var missing = new List<string>();
        for (int i = 0; i < _bones.Length; i++)
        {
            string? name = _bones[i]?.Entity.Name ?? (i < _boneNames.Length ? _boneNames[i] : null);
            if (name is null)
                continue;
            Transform? match = null;
            foreach (var candidate in candidates)
            {
                if (candidate.Entity.Name == name)
                {
                    match = candidate;
                    break;
                }
            }
            if (match is null)
                missing.Add(name);
            else
                found.Add(match);
        }
        Bones = found.ToArray();
        return missing;
    }

    /// <summary>Number of slots that have a live bone.</summary>
    public int BoundSlotCount => _slots.Count(t => t is not null && t.Entity.IsAlive);

    /// <summary>The bone bound to bind slot <paramref name="slot"/>, or null.</summary>
    public Transform? BoneOfSlot(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    /// <summary>The bent mesh as of the last draw or <see cref="UpdateSkin"/>; null before either.</summary>
    [ScriptHidden]
    public Mesh? SkinnedMesh => _output;

    /// <summary>Bends the mesh to the bones' current poses if anything moved since last time, and returns it.</summary>
    [ScriptHidden]
    public Mesh? UpdateSkin()
    {
        var shared = _sharedMesh;
        if (shared is null || !shared.IsAlive)
            return null;
        if (_influences.Length != shared.VertexCount)
            throw new InvalidOperationException($"{this}: {_influences.Length} bone influences for {shared.VertexCount} vertices of mesh '{shared.Name}'");
        if (_output is null)
        {
            _output = shared.Copy($"{shared.Name} (Skinned)");
            _dirty = true;
        }
        if (!_dirty && !Moved())
            return _output;
        _dirty = false;
        RememberVersions();
        Bend(shared);
        return _output;
    }

    internal override Mesh? PrepareMesh(Camera camera, out Matrix4x4 model)
    {
        model = Transform.LocalToWorld;
        return UpdateSkin();
    }

    void Rebind()
    {
        int count = _bindPoses.Length;
        _slots = new Transform?[count];
        _skinning = new Vector4[count * 4];
        _bound = new bool[count];
        _seenVersions = new int[count + 1];
        if (_bones.Length == count)
        {
            Array.Copy(_bones, _slots, count);
        }
        else
        {
            for (int slot = 0; slot < count && slot < _boneNames.Length; slot++)
                _slots[slot] = Array.Find(_bones, b => b is not null && b.Entity.Name == _boneNames[slot]);
        }
        _dirty = true;
    }

    bool Moved()
    {
        if (_seenVersions[^1] != Transform.Version)
            return true;
        for (int i = 0; i < _slots.Length; i++)
        {
            var bone = _slots[i];
            bool live = bone is not null && bone.Entity.IsAlive;
            if (live != _bound[i] || (live && _seenVersions[i] != bone!.Version))
                return true;
        }
        return false;
    }

    void RememberVersions()
    {
        _seenVersions[^1] = Transform.Version;
        for (int i = 0; i < _slots.Length; i++)
            _seenVersions[i] = _slots[i]?.Version ?? 0;
    }

    void Bend(Mesh shared)
    {
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < _slots.Length; i++)
        {
            var bone = _slots[i];
            _bound[i] = bone is not null && bone.Entity.IsAlive;
            if (!_bound[i])
                continue;
            var m = _bindPoses[i] * bone!.LocalToWorld * toLocal;
            _skinning[4 * i] = new Vector4(m.M11, m.M12, m.M13, 0);
            _skinning[4 * i + 1] = new Vector4(m.M21, m.M22, m.M23, 0);
            _skinning[4 * i + 2] = new Vector4(m.M31, m.M32, m.M33, 0);
            _skinning[4 * i + 3] = new Vector4(m.M41, m.M42, m.M43, 0);
        }
        var positions = shared.Positions;
        var normals = shared.Normals;
        int count = positions.Length;
        if (_positions.Length != count)
        {
            _positions = new Vector3[count];
            _normals = new Vector3[normals.Length];
        }
        bool hasNormals = normals.Length == count;
        for (int v = 0; v < count; v++)
        {
            // Linear blend: the rows of one matrix mixed from the vertex's bones, then one transform of position and normal.
            var influence = _influences[v];
            Vector4 x = default, y = default, z = default, w = default;
            float total = Add(influence.Bone0, influence.Weight0, ref x, ref y, ref z, ref w)
                + Add(influence.Bone1, influence.Weight1, ref x, ref y, ref z, ref w)
                + Add(influence.Bone2, influence.Weight2, ref x, ref y, ref z, ref w)
                + Add(influence.Bone3, influence.Weight3, ref x, ref y, ref z, ref w);
            var p = positions[v];
            if (total <= 0f)
            {
                _positions[v] = p;
                if (hasNormals)
                    _normals[v] = normals[v];
                continue;
            }
            var moved = x * p.X + y * p.Y + z * p.Z + w;
            _positions[v] = new Vector3(moved.X, moved.Y, moved.Z) / total;
            if (hasNormals)
            {
                var n = normals[v];
                var turned = x * n.X + y * n.Y + z * n.Z;
                var normal = new Vector3(turned.X, turned.Y, turned.Z);
                _normals[v] = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : n;
            }
        }
        _output!.SetPositions(_positions);
        if (hasNormals)
            _output.SetNormals(_normals);
    }

    /// <summary>Adds the rows of a bone's matrix times its weight when the slot has a bone; returns the weight that counted.</summary>
    float Add(int slot, float weight, ref Vector4 x, ref Vector4 y, ref Vector4 z, ref Vector4 w)
    {
        if (weight <= 0f || (uint)slot >= (uint)_bound.Length || !_bound[slot])
            return 0f;
        var rows = _skinning.AsSpan(4 * slot, 4);
        x += rows[0] * weight;
        y += rows[1] * weight;
        z += rows[2] * weight;
        w += rows[3] * weight;
        return weight;
    }
}
