using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;
using Color = Engine.Color;

namespace Engine.Desktop;

/// <summary>A mesh on the GPU: one vertex array with four attribute buffers and an index buffer per submesh.</summary>
// SAFETY: its pointers are managed arrays pinned for buffer calls that copy them, each as long as the size the call
// is given.
internal sealed unsafe class GpuMesh : IDisposable
{
    // Where Raylib binds the attributes of every program it links.
    internal const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColorSlot = 3;

    readonly uint _vao;
    readonly uint[] _vertexBuffers = new uint[4];
    readonly uint[] _indexBuffers;
    readonly int[] _indexCounts;
    readonly int _vertexCount;

    public GpuMesh(Mesh mesh)
    {
        _vertexCount = mesh.VertexCount;
        _indexBuffers = new uint[mesh.SubmeshCount];
        _indexCounts = new int[mesh.SubmeshCount];
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        var data = VertexData.Of(mesh);
        _vertexBuffers[0] = Buffer(data.Positions, PositionSlot, 3, Rlgl.FLOAT, false);
        _vertexBuffers[1] = Buffer(data.TexCoords, TexCoordSlot, 2, Rlgl.FLOAT, false);
        _vertexBuffers[2] = Buffer(data.Normals, NormalSlot, 3, Rlgl.FLOAT, false);
        _vertexBuffers[3] = Buffer(data.Colors, ColorSlot, 4, Rlgl.UNSIGNED_BYTE, true);
        for (int s = 0; s < _indexBuffers.Length; s++)
        {
            var indices = mesh.GetIndices(s);
            _indexCounts[s] = indices.Length;
            if (indices.Length == 0)
                continue;
            // SAFETY: the span is pinned for the call, which copies the indices into the new buffer.
            fixed (int* p = indices)
                _indexBuffers[s] = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), false);
        }
        Rlgl.DisableVertexArray();
        Version = mesh.Version;
    }

    /// <summary>The mesh version this copy holds.</summary>
    public int Version { get; private set; }

    /// <summary>True when the mesh can be rewritten in place: same vertex count and the same index counts.</summary>
    public bool SameShape(Mesh mesh)
    {
        if (mesh.VertexCount != _vertexCount || mesh.SubmeshCount != _indexCounts.Length)
            return false;
        for (int s = 0; s < _indexCounts.Length; s++)
            if (mesh.GetIndices(s).Length != _indexCounts[s])
                return false;
        return true;
    }

    /// <summary>Rewrites the buffers with the mesh's current data; the shape must be the same.</summary>
    public void Update(Mesh mesh)
    {
        Rlgl.EnableVertexArray(_vao);
        var data = VertexData.Of(mesh);
        Rewrite(_vertexBuffers[0], data.Positions);
        Rewrite(_vertexBuffers[1], data.TexCoords);
        Rewrite(_vertexBuffers[2], data.Normals);
        Rewrite(_vertexBuffers[3], data.Colors);
        for (int s = 0; s < _indexBuffers.Length; s++)
        {
            var indices = mesh.GetIndices(s);
            if (indices.Length == 0)
                continue;
            // SAFETY: pinned for the call, which copies the same number of bytes the buffer was made with.
            fixed (int* p = indices)
                Rlgl.UpdateVertexBufferElements(_indexBuffers[s], p, indices.Length * sizeof(int), 0);
        }
        Rlgl.DisableVertexArray();
        Version = mesh.Version;
    }

    /// <summary>Draws one submesh with the program and uniforms already set.</summary>
    public void Draw(int submesh)
    {
        if (_indexCounts[submesh] == 0)
            return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBufferElement(_indexBuffers[submesh]);
        GlDirect.DrawTriangles(_indexCounts[submesh]);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        foreach (var b in _vertexBuffers)
            Rlgl.UnloadVertexBuffer(b);
        foreach (var b in _indexBuffers)
            if (b != 0)
                Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadVertexArray(_vao);
    }

    static uint Buffer<T>(T[] data, uint slot, int components, int type, bool normalized) where T : unmanaged
    {
        uint id;
        // SAFETY: the array is pinned for the call, which copies it into the new buffer.
        fixed (T* p = data)
            id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute(slot, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
        return id;
    }

    static void Rewrite<T>(uint buffer, T[] data) where T : unmanaged
    {
        // SAFETY: pinned for the call; the size equals the buffer's, since the vertex count is unchanged.
        fixed (T* p = data)
            Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
    }

    /// <summary>The mesh's attributes in upload form, with defaults for the ones it lacks.</summary>
    readonly record struct VertexData(Vector3[] Positions, Vector2[] TexCoords, Vector3[] Normals, uint[] Colors)
    {
        public static VertexData Of(Mesh mesh)
        {
            int n = mesh.VertexCount;
            var uvs = mesh.TexCoords.Length == n ? mesh.TexCoords.ToArray() : new Vector2[n];
            var normals = mesh.Normals.Length == n ? mesh.Normals.ToArray() : new Vector3[n];
            var colors = new uint[n];
            var source = mesh.Colors;
            for (int i = 0; i < n; i++)
                colors[i] = source.Length == n ? Pack(source[i]) : 0xFFFFFFFFu;
            return new VertexData(mesh.Positions.ToArray(), uvs, normals, colors);
        }

        // Bytes r, g, b, a in memory order on a little-endian machine.
        static uint Pack(Color c) => Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16 | (uint)Byte(c.A) << 24;

        static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }
}
