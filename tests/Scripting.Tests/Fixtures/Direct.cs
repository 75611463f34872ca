/*
 * Supplies members marked for direct calls, over numbers, booleans, vectors and quaternions, with
 * some that throw so that failures can be tested on the same path. Direct holds the static ones
 * and counts calls of Tick in Ticks. DirectItem holds the instance ones, and DirectBox adds
 * nothing to it, so only the object's runtime type differs.
 */
using System.Numerics;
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

    /// <summary>
    /// The cast comes before the product because uint times byte is computed as uint and would
    /// wrap: 4294967295 * 255 gives 1095216660225 here.
    /// </summary>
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

    [ScriptDirectCall]
    public static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) / 2;

    [ScriptDirectCall]
    public static Quaternion Turn(Vector2 yawPitch) => Quaternion.CreateFromYawPitchRoll(yawPitch.X, yawPitch.Y, 0);

    [ScriptDirectCall]
    public static Vector4 Spread { get; set; } = new(1, 2, 3, 4);
}

/// <summary>An object whose number and boolean getters are marked for direct calls, and which can be destroyed.</summary>
[ScriptVisible]
public class DirectItem
{
    public bool IsAlive { get; set; } = true;

    [ScriptDirectCall]
    public double Weight { get; set; } = 2.5;

    /// <summary>
    /// Never returns false: at the default Weight of 2.5 the getter throws, and only a Weight above
    /// 10 gives true.
    /// </summary>
    [ScriptDirectCall]
    public bool Heavy => Weight > 10 ? true : throw new InvalidOperationException("light");

    [ScriptDirectCall]
    public Vector3 Spot { get; set; } = new(1, 2, 3);

    [ScriptDirectCall]
    public Quaternion Facing { get; set; } = Quaternion.Identity;

    /// <summary>
    /// Spot itself stays unchanged: from (1, 2, 3), a step of (1, 0, 0) taken 2 times returns (3,
    /// 2, 3).
    /// </summary>
    [ScriptDirectCall]
    public Vector3 Shift(Vector3 by, int times) => Spot + by * times;

    [ScriptDirectCall]
    public void Drop(float amount)
    {
        // The check precedes the subtraction, so a refused drop leaves Weight as it was.
        if (amount < 0)
            throw new ArgumentOutOfRangeException(nameof(amount), amount, "a drop cannot be negative");
        Weight -= amount;
    }
}

/// <summary>A subclass, whose objects reach the inherited getters through the stack.</summary>
[ScriptVisible]
public sealed class DirectBox : DirectItem
{
}
