using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Demo;
using Platform.Content;

namespace Game.Tests.Demo;

/// <summary>The stage's hero headless: standing he idles, moved over the ground he walks, and stopped he idles again.</summary>
public sealed class WalkCycleTest : IDisposable
{
    const float Delta = 0.02f;

    readonly World _world = new();
    readonly ContentSystem _content;

    public WalkCycleTest()
    {
        _content = new ContentSystem(_world, ContentFolder.Find(null));
        BuiltinAssets.Install(_world);
    }

    public void Dispose()
    {
        _content.Dispose();
        _world.Dispose();
    }

    static string Current(AnimationStatePlayer player) => player.PlayingStates[^1].Name;

    [Fact]
    public void TheHeroWalksWhileMovedOverTheGroundAndIdlesWhenStoppedOrLifted()
    {
        var stage = HallLevel.Root(HallLevel.Load(_content, "Assets/Libraries/Level/Levels/Stage.scene"));
        var hero = HallLevel.Part(stage, "Hero");
        var cycle = hero.Get<WalkCycle>()!;
        for (int i = 0; i < 20; i++)
            _world.Frame(Delta);
        var player = hero.GetInChildren<AnimationStatePlayer>()!;
        Assert.Equal("idle", Current(player));

        // 3 m/s over the ground: past the hold, the walk fades in.
        for (int i = 0; i < 20; i++)
        {
            hero.Transform.Position += new Vector3(0.06f, 0, 0);
            _world.Frame(Delta);
        }
        Assert.True(cycle.Walking);
        Assert.Equal("walk", Current(player));

        // A single still frame between steps keeps the walk; standing longer than the hold goes back to idle.
        _world.Frame(Delta);
        hero.Transform.Position += new Vector3(0, 0, 0.06f);
        _world.Frame(Delta);
        Assert.True(cycle.Walking);
        for (int i = 0; i < 20; i++)
            _world.Frame(Delta);
        Assert.Equal("idle", Current(player));

        // Straight up is no walk.
        for (int i = 0; i < 20; i++)
        {
            hero.Transform.Position += new Vector3(0, 0.06f, 0);
            _world.Frame(Delta);
        }
        Assert.False(cycle.Walking);
    }
}
