/*
 * Loads the hall scene from the repository's content into a new world and follows it through about
 * seven seconds of game time. HallLevel makes the scene active and finds the named parts under its
 * root. The test then checks the spawned model, the state changes and the sounds in that order,
 * and because time only moves forward, each step relies on the ones before it.
 */
using Engine;
using Engine.Animation;
using Engine.Audio;
using Game.Demo;
using Platform.Content;

namespace Game.Tests.Demo;

/// <summary>The character level headless: the character placed from its model, its states taking turns, the music and the tap chime.</summary>
public sealed class HallLevelTest : IDisposable
{
    const float Delta = 0.05f;

    readonly World _world = new();
    readonly ContentSystem _content;

    public HallLevelTest()
    {
        _content = new ContentSystem(_world, ContentFolder.Find(null));
        BuiltinAssets.Install(_world);
    }

    public void Dispose()
    {
        _content.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Steps whole frames up to the given game time. The half-frame margin absorbs float rounding
    /// in the summed time: for 2.9 it stops after frame 58 rather than running one more. A time
    /// already reached runs no frame.
    /// </summary>
    void RunUntil(float seconds)
    {
        while (_world.Time.Time < seconds - Delta / 2)
            _world.Frame(Delta);
    }

    [Fact]
    public void TheCharacterTakesTurnsIdlingAndWavingToMusicAndATapChimes()
    {
        var hall = HallLevel.Root(HallLevel.Load(_content));
        var character = HallLevel.Part(hall, "Character");
        var spawner = character.Get<ModelSpawner>()!;
        var copy = spawner.Instance!;
        var player = copy.Get<AnimationStatePlayer>()!;
        var music = HallLevel.Part(hall, "Music").Get<SoundSource>()!;
        var tap = HallLevel.Part(hall, "Tap").Get<SoundSource>()!;

        Assert.Same(character.Transform, copy.Transform.Parent);
        Assert.Equal("Blocky", copy.Name);
        Assert.NotNull(copy.GetInChildren<SkinnedRenderer>());
        Assert.Same(spawner.Controller, player.Controller);
        Assert.NotSame(spawner.Model!.Controller, player.Controller);
        Assert.True(music.IsPlaying && music.Loop, "the music does not play in a loop");
        Assert.Equal("Music", music.Clip!.Name);

        // States take turns every three seconds; each fade lasts a quarter of the clip being left (idle 2 s, wave 1 s).
        var expected = new (float Time, string State, bool Fading)[]
        {
            (2.9f, "idle", false), (3.1f, "wave", true), (3.6f, "wave", false), (5.9f, "wave", false), (6.1f, "idle", true), (6.4f, "idle", false),
        };
        // Leaving idle fades for 0.5 s, so 3.1 is inside the fade and 3.6 past it; leaving wave
        // fades for 0.25 s, so 6.1 is inside and 6.4 past.
        foreach (var (time, state, fading) in expected)
        {
            RunUntil(time);
            // The time stands on both sides only so that a failure shows which moment went wrong.
            Assert.Equal((time, state, fading), (time, player.CurrentState, player.IsInTransition));
        }

        Assert.False(tap.IsPlaying);
        _world.Input.PressMouse(0);
        _world.Frame(Delta);
        Assert.True(tap.IsPlaying, "a click did not play the tap sound");
        _world.Input.ReleaseMouse(0);
        // The chime must have ended by itself here, or the touch check below would pass on the
        // click's sound.
        RunUntil(_world.Time.Time + 0.3f);
        Assert.False(tap.IsPlaying, "the tap sound did not end");
        _world.Input.BeginTouch(0, new System.Numerics.Vector2(100, 100));
        _world.Frame(Delta);
        Assert.True(tap.IsPlaying, "a touch did not play the tap sound");
        Assert.True(music.IsPlaying);
    }
}
