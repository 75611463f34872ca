/*
 * Checks projectile paths, animation events and jump curves. The path formulas are called directly
 * with hand-worked points, while moving projectiles are stepped through world frames of a sixtieth
 * of a second. Animation events arrive as strings and switch entities, and the jump curves are
 * read from a scene parsed from text.
 */
using System.Numerics;
using Assets.Scripts.Base.AnimationEvents;
using Engine;
using Engine.Animation;

namespace Runtime.Tests.Scripts.Gameplay;

// Engine worlds are process-wide current state: run alone.
[Collection(Runtime.Tests.Base.Managers.RuntimeStateCollection.Name)]
public sealed class GameplayHelpersTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    // Start and end at height 2 with an arc of 3: the top at the middle, and past the end only the height keeps going.
    [InlineData(0.5f, 5f, 2f + 3f)]
    [InlineData(0f, 0f, 2f)]
    [InlineData(1f, 10f, 2f)]
    [InlineData(1.2f, 10f, 2f + 4f * (3f * 1.2f - 3f * 1.44f))]
    [InlineData(-0.5f, 0f, 2f + 4f * (3f * -0.5f - 3f * 0.25f))]
    public void TheArcClampsItsLineButNotItsHeight(float t, float x, float y)
    {
        // The line uses t held to 0 to 1, the height uses t as given: 2 + 4 * (3t - 3t²). At t =
        // 1.2 x stays at 10 while the height falls to 2 + 4 * (3.6 - 4.32) = -0.88. Z runs to 4
        // while x runs to 10, hence the 0.4.
        var p = bulletCompone.Parabola(new Vector3(0, 2, 0), new Vector3(10, 2, 4), 3f, t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(x * 0.4f, p.Z, 4);
    }

    [Fact]
    public void BezierFormsInterpolateWithoutClamping()
    {
        Vector3 a = Vector3.Zero, b = new(1, 2, 0), c = new(2, 0, 0), d = new(3, 2, 0);
        // Three points at 0.5 weigh 1/4, 1/2, 1/4, and four weigh 1/8, 3/8, 3/8, 1/8. At t = 2 the
        // three weights are 1, -4 and 4, giving x = -4 + 8 = 4 and y = -8, outside the points.
        Assert.Equal(new Vector3(1, 1, 0), bulletCompone.Parabola(a, b, c, 0.5f));
        Assert.Equal(new Vector3(1.5f, 1, 0), bulletCompone.Parabola(a, b, c, d, 0.5f));
        Assert.Equal(new Vector3(4, -8, 0), bulletCompone.Parabola(a, b, c, 2f));
    }

    [Fact]
    public void AProjectileFliesStraightUnlessPausedAndAlongItsArcUntilStopped()
    {
        var bullet = new Entity("Bullet").Add<bulletCompone>();
        bullet.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // forward is up
        bullet.start_move(6f, new Vector3(0, 100, 0));
        for (int i = 0; i < 30; i++)
            _world.Frame(1f / 60f);
        // Thirty frames of 1/60 second at speed 6 make 3 units, along y because of the rotation.
        Assert.Equal(3f, bullet.Transform.Position.Y, 3);
        bullet.m_pause = true;
        _world.Frame(1f / 60f);
        Assert.Equal(3f, bullet.Transform.Position.Y, 3);

        // The pause is still set by the test at this point, yet the arc moves. Half of its one
        // second puts x at 4 of 8 and y at the full height of 2.
        bullet.parabola_mov(Vector3.Zero, new Vector3(8, 0, 0), 2f, 1f);
        for (int i = 0; i < 30; i++)
            _world.Frame(1f / 60f);
        Assert.Equal(4f, bullet.Transform.Position.X, 2);
        Assert.Equal(2f, bullet.Transform.Position.Y, 2);
        bullet.parabola_stop();
        Assert.Null(bullet.m_tweener);
        for (int i = 0; i < 10; i++)
            _world.Frame(1f / 60f);
        // Ten more frames without movement: stopping ends the arc where it is and does not bring
        // back the straight flight.
        Assert.Equal(4f, bullet.Transform.Position.X, 2);
    }

    [Fact]
    public void AnimationEventsSwitchTheirItemsByIdAndCount()
    {
        var spark = new Entity("Spark");
        var flash = new Entity("Flash");
        var events = new Entity("Hero").Add<AnimationEvents>();
        var sparkItem = new EventItem { eventId = 3, operations = [spark], maxCount = 2, reset = false };
        var flashItem = new EventItem { eventId = 4, operations = [flash] };
        events.effectEventItems = [sparkItem, flashItem];

        spark.SetActive(false);
        // The text is the event id, then optionally # and a flag. The flag's case does not matter,
        // and without one the item is switched off, as the next call shows.
        events.PlayEffect("3#True");
        Assert.True(spark.ActiveSelf);
        events.PlayEffect("3");
        Assert.False(spark.ActiveSelf);
        events.PlayEffect("3#true");
        Assert.False(spark.ActiveSelf); // the third time is past maxCount 2
        Assert.Equal(2, sparkItem.count);

        // A reset item restarts an active object: it goes through inactive to active again.
        int activations = 0;
        flash.Add<ActivationCounter>().Activated = () => activations++;
        // Adding the component to an active entity may already enable it, so counting starts at 0
        // only here.
        activations = 0;
        events.PlayEffect("4#TRUE");
        events.PlayEffect("4#True");
        Assert.True(flash.ActiveSelf);
        Assert.Equal(2, activations);
        // Only the effect list was filled, so a sound with the same id finds no item and leaves
        // the count at 2.
        events.PlaySound("4#True");
        Assert.Equal(2, flashItem.count);

        // An id that is not a number is ignored without an exception.
        events.PlayEffect("spark#True");
        Assert.Equal(2, flashItem.count);
    }

    [Fact]
    public void JumpCurvesAreAuthoredInSceneFiles()
    {
        var scene = _world.Scenes.LoadAdditive(SceneFile.Parse("""
        {
          "name": "Jumps",
          "objects": [
            { "name": "Hero", "components": [
              { "type": "JumpGravityRateCurve",
                "JumpCurve1": { "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 3, "InTangent": 0, "OutTangent": 0 } ] } } ] }
          ]
        }
        """, "Jumps.scene"), "Levels/Jumps");
        var curves = scene.Roots[0].Get<JumpGravityRateCurve>()!;
        // Halfway between the values 1 and 3 the curve gives 2, and past its last key it holds 3.
        // The dash curve is not in the scene text and gives 0.
        Assert.Equal(2f, curves.GetJumpRate1(0.5f), 5);
        Assert.Equal(3f, curves.GetJumpRate1(2f), 5);
        Assert.Equal(0f, curves.GetDashBigJumpRate(0.5f));
    }

    sealed class ActivationCounter : Behaviour
    {
        public Action? Activated;

        /// <summary>
        /// The first enabling can come before Activated is set, so a null callback is allowed.
        /// </summary>
        protected override void OnEnable() => Activated?.Invoke();
    }
}
