using System.Numerics;

namespace Engine;

/// <summary>The y axis as a vector constant, named as this engine names its axes.</summary>
public static class VectorAxes
{
    extension(Vector3)
    {
        /// <summary>The unit vector along y, the engine's up.</summary>
        public static Vector3 AxisY => new(0, 1, 0);
    }
}
