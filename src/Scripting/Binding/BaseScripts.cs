namespace Scripting.Binding;

/// <summary>
/// The binding layer's base scripts, read through the script reader when the VM is initialized. The runtime carries
/// a copy of them (from the content's canonical one) for content that brings none.
/// </summary>
public static class BaseScripts
{
    /// <summary>Their folder under the script root.</summary>
    public const string Folder = "Base/";

    /// <summary>Their names, in the order they run.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect"];

    /// <summary>
    /// The runtime's own copy of the base script at a relative script path ("Base/Vector3" or "Base/Vector3.lua"),
    /// or null when the path names no base script.
    /// </summary>
    public static byte[]? BuiltIn(string path)
    {
        string normalized = ScriptPath.Normalize(path);
        if (!normalized.StartsWith(Folder, StringComparison.Ordinal) || !Names.Contains(normalized[Folder.Length..]))
            return null;
        using var stream = typeof(BaseScripts).Assembly.GetManifestResourceStream($"Scripting.Base.{normalized[Folder.Length..]}.bytes")
            ?? throw new InvalidOperationException($"the runtime's copy of the base script '{normalized}' is missing from its assembly");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
