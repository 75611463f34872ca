namespace Scripting.Binding;

/// <summary>The binding layer's base scripts, read through the script reader when the VM is initialized.</summary>
public static class BaseScripts
{
    /// <summary>Their folder under the script root.</summary>
    public const string Folder = "Base/";

    /// <summary>Their names, in the order they run.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect"];
}
