using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Vector values that every material sees under a name it does not set itself (a wind direction, a world tint):
/// <see cref="Material.GetVector"/> takes the material's own value first, then the global one, then the shader's default.
/// </summary>
public static class ShaderGlobals
{
    static readonly Dictionary<string, Vector4> s_vectors = new(StringComparer.Ordinal);

    /// <summary>Sets the global vector <paramref name="name"/>.</summary>
    public static void SetVector(string name, Vector4 value) => s_vectors[Shader.CheckName(name)] = value;

    /// <summary>The global vector <paramref name="name"/>, or zero when none is set.</summary>
    public static Vector4 GetVector(string name) => s_vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>True, with the value, when a global vector of that name is set.</summary>
    public static bool TryGetVector(string name, out Vector4 value) => s_vectors.TryGetValue(name, out value);

    /// <summary>Forgets every global vector.</summary>
    public static void Clear() => s_vectors.Clear();
}
