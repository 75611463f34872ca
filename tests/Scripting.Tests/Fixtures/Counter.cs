using System.Numerics;
using Engine;

namespace Scripting.Tests.Fixtures;

/// <summary>An instance class: constructor, methods, properties, fields, an event and vectors.</summary>
[ScriptVisible]
public class Counter
{
    public Counter()
    {
    }

    public Counter(int start) => Value = start;

    public int Value { get; set; }

    public string Label = "counter";

    public Vector3 Position { get; set; }

    public event Action<int>? Changed;

    public int Add(int amount)
    {
        Value += amount;
        Changed?.Invoke(Value);
        return Value;
    }

    public Counter Self() => this;

    public Vector3 Move(Vector3 by)
    {
        Position += by;
        return Position;
    }

    public int Apply(Func<int, int> f) => Value = f(Value);

    [ScriptHidden]
    public int Secret() => 42;
}

/// <summary>A subclass: inherits members, adds and overloads.</summary>
[ScriptVisible]
public sealed class StepCounter : Counter
{
    public int Step { get; set; } = 1;

    public int Add() => Add(Step);
}

/// <summary>An engine-like object that can be destroyed.</summary>
[ScriptVisible]
public sealed class Thing
{
    public bool IsAlive { get; private set; } = true;

    public string Name { get; set; } = "thing";

    public void Destroy() => IsAlive = false;

    public Vector3 Toward(Vector3 target, float share) => target * share;
}
