/*
 * Drives the two demo behaviours, Spinner and Bobber, by stepping a headless world in fixed 0.05 s
 * frames and comparing the transform with hand-computed values.
 */
using System.Numerics;
using Engine;
using Game.Demo;

namespace Game.Tests.Demo;

public sealed class DemoBehaviourTest
{
    [Fact]
    public void SpinnerTurnsAtItsRateOfGameTimeAndItsKeyStopsIt()
    {
        using var world = new World();
        var spinner = new Entity("cube").Add<Spinner>();
        spinner.DegreesPerSecond = 90;
        // 20 frames of 0.05 s make 1 s, so 90 degrees per second gives a quarter turn.
        for (int i = 0; i < 20; i++)
            world.Frame(0.05f);

        AssertNear(new Vector3(1, 0, 0), spinner.Transform.Forward);

        world.Input.PressKey(Key.Space);
        world.Frame(0.05f);
        var stopped = spinner.Transform.LocalRotation;
        world.Frame(0.05f);
        Assert.False(spinner.Spinning);
        Assert.Equal(stopped, spinner.Transform.LocalRotation);
    }

    [Fact]
    public void BobberSwingsAroundWhereItStarted()
    {
        using var world = new World();
        var entity = new Entity("ball");
        entity.Transform.LocalPosition = new Vector3(1, 2, 3);
        var bobber = entity.Add<Bobber>();
        bobber.Height = 0.5f;
        bobber.Period = 2;
        // 10 frames make 0.5 s, a quarter of the 2 s period, where the swing peaks: 2 + 0.5 = 2.5.
        for (int i = 0; i < 10; i++)
            world.Frame(0.05f);

        AssertNear(new Vector3(1, 2.5f, 3), entity.Transform.LocalPosition);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
