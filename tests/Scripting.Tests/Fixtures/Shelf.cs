using System.Numerics;
using Engine;

namespace Scripting.Tests.Fixtures;

/// <summary>A value record: crosses as a userdata holding a copy.</summary>
[ScriptVisible]
public struct Sample
{
    public int Finger;
    public Vector2 Position;

    public readonly string Describe() => $"{Finger}@{Position.X},{Position.Y}";
}

/// <summary>A colour struct that crosses as a table of the Color base script.</summary>
[ScriptValueTable("Color", nameof(R), nameof(G), nameof(B), nameof(A))]
public struct Tint
{
    public float R, G, B, A;
}

/// <summary>Collections, records, raw bytes, nullable values and untyped values.</summary>
[ScriptVisible]
public class Shelf
{
    public List<Sample> Samples { get; } = [new Sample { Finger = 1, Position = new Vector2(2, 3) }, new Sample { Finger = 7 }];

    public int[] Numbers { get; set; } = [10, 20, 30];

    public Dictionary<int, Sample> ByFinger { get; } = new() { [4] = new Sample { Finger = 4 }, [9] = new Sample { Finger = 9 } };

    public Dictionary<string, double> Scores { get; } = new() { ["ann"] = 3 };

    public IReadOnlyDictionary<string, int> Fixed { get; } = new Dictionary<string, int> { ["a"] = 1 };

    public Tint Tint { get; set; } = new Tint { R = 1, G = 0.5f, B = 0, A = 1 };

    public Quaternion Turn { get; set; } = Quaternion.Identity;

    public int? Maybe { get; set; }

    public object? Anything { get; set; }

    public int Total(int[] values) => values.Sum();

    public int Count(List<string> names) => names.Count;

    [return: ScriptBytes]
    public byte[] Raw([ScriptBytes] byte[] input) => [.. input.Reverse()];

    public string Kind(object? value) => value?.GetType().Name ?? "null";

    public Sample Make(int finger) => new() { Finger = finger };
}
