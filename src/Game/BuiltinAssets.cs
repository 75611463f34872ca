using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Lets scene files name the built-in resources ("Cube", "Sphere", "Plane", ...) as assets, and registered shaders
/// by their names ("Toon/Character") where a field holds a shader, as materials do.
/// </summary>
public static class BuiltinAssets
{
    /// <summary>
    /// Resolves built-in names first and passes every other address on to the resolver installed before, so content
    /// cannot hide a built-in resource by giving a file its name.
    /// </summary>
    public static void Install(World world)
    {
        var next = world.AssetResolver;
        world.AssetResolver = (address, type) => BuiltinResources.Find(address) ?? RegisteredShader(address, type) ?? next?.Invoke(address, type);
    }

    static Shader? RegisteredShader(string name, Type type) => type == typeof(Shader) ? ShaderRegistry.Find(name) : null;
}
