using System.Numerics;
using Engine;

// Not Bench.Scripting: that would hide the Scripting namespace from the other benchmarks.
namespace Bench.ScriptLayer;

/// <summary>The bound members the scripting benchmarks call from Lua.</summary>
[ScriptVisible]
public sealed class BenchTarget
{
    public double Value { get; set; }

    /// <summary>Read through its direct entry.</summary>
    [ScriptDirectCall]
    public double Level { get; set; } = 1;

    public static double AddStatic(double a, double b) => a + b;

    /// <summary>The same sum through its direct entry.</summary>
    [ScriptDirectCall]
    public static double AddDirect(double a, double b) => a + b;

    public static bool IsEven(double i) => ((long)i & 1) == 0;

    public static int Length(string text) => text.Length;

    public static Vector3 Offset(Vector3 v) => new(v.X + 1, v.Y, v.Z);

    public double Add(double a, double b) => a + b;

    public BenchTarget Self() => this;
}
