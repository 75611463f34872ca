using Engine;

namespace Platform.MeshKits;

/// <summary>What a constructive-solid-geometry operation keeps of its target and brush.</summary>
[ScriptVisible]
public enum CsgOperationType
{
    /// <summary>The target with the brush's volume taken away.</summary>
    Subtract,

    /// <summary>Only the volume that the target and the brush share.</summary>
    Intersect,
}
