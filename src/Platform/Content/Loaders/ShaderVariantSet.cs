using Engine.Rendering;

namespace Platform.Content;

/// <summary>One shader with a set of keywords that a game wants ready before it first draws with it.</summary>
public sealed record ShaderVariant(string Shader, IReadOnlyList<string> Keywords);

/// <summary>
/// A list of shader variants (".shadervariants") to prepare before they are first used, so the first frame
/// that shows them does not stall.
/// </summary>
public sealed class ShaderVariantSet(string name, IReadOnlyList<ShaderVariant> variants)
{
    /// <summary>The file's name.</summary>
    public string Name { get; } = name;

    /// <summary>The shader and keyword sets to prepare.</summary>
    public IReadOnlyList<ShaderVariant> Variants { get; } = variants;

    /// <summary>
    /// Prepares every variant and returns the names of shaders that are not registered. The engine's programs are
    /// all built when the backend starts, so preparing a variant means finding its shader by name.
    /// </summary>
    public IReadOnlyList<string> WarmUp()
    {
        return Variants.Select(v => v.Shader).Distinct(StringComparer.Ordinal).Where(s => ShaderRegistry.Find(s) is null).ToArray();
    }
}
