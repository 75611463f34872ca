using Engine.Rendering;

namespace Base.Managers;

/// <summary>Shaders by name, filled from the assets of the label "shader" and from the engine's registry.</summary>
internal static class Shaders
{
    static readonly Dictionary<string, Shader> shaderMap = new(StringComparer.Ordinal);

    /// <summary>
    /// The cached shader of that name while it exists; otherwise the engine's, which is then cached under its own
    /// name; null when the engine has none.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (shaderMap.TryGetValue(name, out var cached) && cached.IsAlive)
            return cached;
        var shader = ShaderRegistry.Find(name);
        if (shader is not null)
            shaderMap[shader.Name] = shader;
        return shader;
    }

    /// <summary>Caches each shader under its name unless that name is cached already (the first one wins).</summary>
    public static void Cache(List<Shader> shaders)
    {
        foreach (var shader in shaders)
            shaderMap.TryAdd(shader.Name, shader);
    }

    /// <summary>Caches each shader under its name unless that name is cached already (the first one wins).</summary>
    public static void Cache(Shader[] shaders)
    {
        foreach (var shader in shaders)
            shaderMap.TryAdd(shader.Name, shader);
    }

    /// <summary>Empties the cache.</summary>
    public static void CleanCache() => shaderMap.Clear();
}
