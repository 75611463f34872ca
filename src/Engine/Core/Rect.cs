using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
[ScriptValueTable("Rect", nameof(X), nameof(Y), nameof(Width), nameof(Height))]
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The far edge on x (X + Width).</summary>
    public float XMax => X + Width;

    /// <summary>The far edge on y (Y + Height).</summary>
    public float YMax => Y + Height;

    /// <summary>The corner at (X, Y).</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The corner at (XMax, YMax).</summary>
    public Vector2 Max => new(XMax, YMax);

    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>True when the point lies inside; the minimum edges are inside, the maximum edges are not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}
