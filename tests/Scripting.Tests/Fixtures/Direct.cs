using Engine;

namespace Scripting.Tests.Fixtures;

/// <summary>Static members marked for direct calls, of each parameter and result kind they take.</summary>
[ScriptVisible]
public static class Direct
{
    [ScriptDirectCall]
    public static double Add(double a, double b) => a + b;

    [ScriptDirectCall]
    public static int Narrow(int value) => value;

    [ScriptDirectCall]
    public static bool Not(bool value) => !value;

    [ScriptDirectCall]
    public static float Half(float value) => value / 2;

    [ScriptDirectCall]
    public static long Wide(uint value, byte small) => (long)value * small;

    [ScriptDirectCall]
    public static int Fail(double code) => throw new InvalidOperationException("code " + code);

    [ScriptDirectCall]
    public static void Tick() => Ticks++;

    public static int Ticks { get; private set; }

    [ScriptDirectCall]
    public static double Clock { get; set; } = 1.5;

    [ScriptDirectCall]
    public static bool Broken => throw new InvalidOperationException("broken");
}

/// <summary>An object whose number and boolean getters are marked for direct calls, and which can be destroyed.</summary>
[ScriptVisible]
public class DirectItem
{
    public bool IsAlive { get; set; } = true;

    [ScriptDirectCall]
    public double Weight { get; set; } = 2.5;

    [ScriptDirectCall]
    public bool Heavy => Weight > 10 ? true : throw new InvalidOperationException("light");
}

/// <summary>A subclass, whose objects reach the inherited getters through the stack.</summary>
[ScriptVisible]
public sealed class DirectBox : DirectItem
{
}
