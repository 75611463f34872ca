/*
 * Checks how an AnimationController is built, either by parsing JSON or from a bare set of clips.
 * Parse gets the text, a file name and the Resolve callback, which looks clip addresses up in a
 * small shared table, so no asset files are needed. The tests cover the resulting states,
 * defaults, clip lists and events, and the messages for faulty input.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class ControllerFileTest
{
    static readonly Dictionary<string, MotionClip> s_clips = new()
    {
        ["Anim/idle"] = new MotionClip("Hero@idle", [], length: 1f),
        ["Anim/run"] = new MotionClip("Hero@run", [], length: 0.5f),
        ["Anim/wave"] = new MotionClip("Hero@wave", [], length: 2f),
    };

    static object? Resolve(string address, Type type)
    {
        // A request for another type fails the test from inside Parse. An unknown address gives
        // null, which Parse reports as a clip that was not found.
        Assert.Equal(typeof(MotionClip), type);
        return s_clips.GetValueOrDefault(address);
    }

    [Fact]
    public void StatesSpeedsLoopsDefaultAndClipListAreRead()
    {
        var controller = AnimationController.Parse("""
            {
              "defaultState": "run",
              "states": [
                { "name": "idle", "clip": "Anim/idle" },
                { "name": "run", "clip": "Anim/run", "speed": 1.5, "loop": false },
                { "name": "jog", "clip": "Anim/run", "speed": 0.75 }
              ],
              "clips": [ "Anim/wave", "Anim/idle", "Anim/run" ]
            }
            """, "Anim/Hero.controller", Resolve);

        // The name is the file name without folder and extension.
        Assert.Equal("Hero", controller.Name);
        Assert.Equal("run", controller.DefaultState);
        // An explicit list sets the order and may hold clips no state uses, such as the wave.
        Assert.Equal(["Hero@wave", "Hero@idle", "Hero@run"], controller.Clips.Select(c => c.Name));
        var run = controller.FindState("run")!;
        Assert.Equal((1.5f, false), (run.Speed, run.Loop));
        Assert.Same(run.Clip, controller.FindState("jog")!.Clip);
        Assert.True(controller.FindState("idle")!.Loop);
    }

    [Fact]
    public void WithoutAClipListTheStatesClipsCountOnceInStateOrder()
    {
        var controller = AnimationController.Parse("""
            { "states": [ { "name": "b", "clip": "Anim/run" }, { "name": "a", "clip": "Anim/idle" }, { "name": "c", "clip": "Anim/run" } ] }
            """, "x.controller", Resolve);

        // Run is used by b and c but listed once, at its first use.
        Assert.Equal(["Hero@run", "Hero@idle"], controller.Clips.Select(c => c.Name));
        // With no defaultState the first state is taken, here b although a sorts earlier.
        Assert.Equal("b", controller.DefaultState);
    }

    [Fact]
    public void StateEventsAddToACopyOfTheClip()
    {
        var controller = AnimationController.Parse("""
            { "states": [ { "name": "wave", "clip": "Anim/wave", "events": [ { "time": 1.5, "function": "PlaySound", "parameter": "3#True" }, { "time": 0.5, "function": "Hide" } ] } ] }
            """, "x.controller", Resolve);

        var clip = controller.FindState("wave")!.Clip;
        // Events come out sorted by time, 0.5 before 1.5 although the file has them the other way
        // round, and a missing parameter becomes an empty string.
        Assert.Equal([new ClipEvent(0.5f, "Hide", ""), new ClipEvent(1.5f, "PlaySound", "3#True")], clip.Events);
        Assert.Equal((2f, "Hero@wave"), (clip.Length, clip.Name));
        // The resolver hands out a shared clip, so events added to it directly would show up in
        // other controllers.
        Assert.Empty(s_clips["Anim/wave"].Events);
    }

    [Theory]
    [InlineData("""{ "states": [ { "name": "a", "clip": "Anim/idle", "events": [ { "time": -1, "function": "f" } ] } ] }""", "states[0].events[0].time: expected a time")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "Anim/idle" } ], "defaultState": "b" }""", "defaultState: no state is named 'b'")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "Anim/none" } ] }""", "states[0].clip: clip 'Anim/none' was not found")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "Anim/idle" }, { "name": "a", "clip": "Anim/run" } ] }""", "states[1].name: state 'a' is defined twice")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "Anim/idle", "speed": "fast" } ] }""", "states[0].speed: expected a number")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "Anim/idle", "sped": 2 } ] }""", "states[0].sped: unknown key 'sped'")]
    [InlineData("""{ "states": [ { "clip": "Anim/idle" } ] }""", "states[0]: a state needs a \"name\"")]
    [InlineData("""{ "states": [ """, "malformed JSON")]
    public void FaultsNameTheFileAndThePlace(string json, string expected)
    {
        var e = Assert.Throws<ControllerFileException>(() => AnimationController.Parse(json, "Anim/Bad.controller", Resolve));
        // The file comes first in each message; faults in the content also give a path with
        // indices from 0, so the second state is states[1].
        Assert.StartsWith("Anim/Bad.controller: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ControllerFromClipsNamesStatesAfterTheActions()
    {
        var controller = AnimationController.FromClips("Hero", s_clips.Values.Append(new MotionClip("plain", [])));

        // A state takes the part of the clip name after the @; plain has none and keeps its whole
        // name.
        Assert.Equal(["idle", "run", "wave", "plain"], controller.States.Select(s => s.Name));
        Assert.Equal("idle", controller.DefaultState);
    }
}
