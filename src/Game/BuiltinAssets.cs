using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>Lets scene files name the built-in resources ("Cube", "Sphere", "Plane", ...) as assets.</summary>
public static class BuiltinAssets
{
    /// <summary>
    /// Resolves built-in names first and passes every other address on to the resolver installed before, so content
    /// cannot hide a built-in resource by giving a file its name.
    /// </summary>
    public static void Install(World world)
    {
        var next = world.AssetResolver;
        world.AssetResolver = (address, type) => BuiltinResources.Find(address) ?? next?.Invoke(address, type);
    }
}
