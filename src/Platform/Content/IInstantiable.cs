using Engine;

namespace Platform.Content;

/// <summary>An asset that makes scene objects, as templates do; models from other kits implement it.</summary>
public interface IInstantiable
{
    /// <summary>Makes a new copy under <paramref name="parent"/> (its pose taken as local), or as a root of the active scene.</summary>
    Entity Instantiate(Transform? parent);
}
