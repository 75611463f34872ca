using Engine;

/// <summary>The axis whose plane a cap's corners are turned in when an outline is cut into triangles.</summary>
[ScriptVisible]
public enum CompareAxle
{
    /// <summary>The y–z plane.</summary>
    X = 0,

    /// <summary>The z–x plane.</summary>
    Y = 1,

    /// <summary>The x–y plane.</summary>
    Z = 2,
}
