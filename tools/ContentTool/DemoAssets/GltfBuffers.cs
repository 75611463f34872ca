/*
 * Copies each array's raw bytes into its own buffer view and describes them with an accessor,
 * which the skin part meshes attach to their primitives.
 */
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace ContentTool.DemoAssets;

/// <summary>Vertex and index accessors over new buffer views, for the generated glTF models.</summary>
internal static class GltfBuffers
{
    /// <summary>
    /// The memory layout of T must match dimensions and encoding, as the bytes go in unconverted:
    /// VEC3 of FLOAT means 12 bytes per value.
    /// </summary>
    public static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions, EncodingType encoding) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, encoding));
        return accessor;
    }

    public static Accessor Indices(ModelRoot model, uint[] indices)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // UNSIGNED_INT matches the four-byte uint elements, so 36 indices fill 144 bytes.
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
