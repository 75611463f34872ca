using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A component that draws something with materials, on its entity's layer. Its materials are shared
/// with whoever else uses them until <see cref="MaterialCopy"/> gives it a copy of its own.
/// </summary>
public abstract class Renderer : Component
{
    Material?[] _materials = [];
    Material?[] _copies = [];

    private protected Renderer()
    {
    }

    /// <summary>How it casts shadows; <see cref="ShadowCasting.ShadowsOnly"/> leaves it out of the picture.</summary>
    public ShadowCasting ShadowCasting { get; set; } = ShadowCasting.On;

    /// <summary>The materials, one per submesh; a missing or null one draws with the renderer's fallback material.</summary>
    public Material?[] Materials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _copies = new Material?[_materials.Length];
        }
    }

    /// <summary>The first material; setting it replaces the first slot (making one if there is none).</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
                Materials = [value];
            else
                _materials[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own copy of material <paramref name="index"/>, named with " (Instance)" added. The first
    /// call copies the material in that slot (the fallback material when it is empty) and puts the copy there;
    /// later calls return the same copy while it stays in the slot.
    /// </summary>
    public Material MaterialCopy(int index = 0)
    {
        bool firstOfNone = index == 0 && _materials.Length == 0;
        if (!firstOfNone && (uint)index >= (uint)_materials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_materials.Length} material slots");
        if (_materials.Length == 0)
            Materials = [null];
        if (_copies[index] is { } own && ReferenceEquals(_materials[index], own))
            return own;
        var source = _materials[index] ?? FallbackMaterial;
        var copy = source.Copy($"{source.Name} (Instance)");
        _materials[index] = copy;
        _copies[index] = copy;
        return copy;
    }

    /// <summary>The material that draws submesh <paramref name="index"/>.</summary>
    public Material MaterialFor(int index) =>
        index < _materials.Length && _materials[index] is { } m ? m : FallbackMaterial;

    /// <summary>What draws where no material is given.</summary>
    private protected virtual Material FallbackMaterial => BuiltinResources.DefaultMaterial;

    /// <summary>The mesh to draw for <paramref name="camera"/> and its local-to-world matrix, or null for nothing.</summary>
    internal abstract Mesh? PrepareMesh(Camera camera, out Matrix4x4 model);

    /// <summary>Joins the world's renderers, so it draws.</summary>
    protected internal sealed override void OnEnable() => World.Rendering.Add(this);

    /// <summary>Leaves the world's renderers, so it stops drawing.</summary>
    protected internal sealed override void OnDisable() => World.Rendering.Remove(this);
}
