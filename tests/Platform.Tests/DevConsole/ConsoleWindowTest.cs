/*
 * Drives a ConsoleWindow with simulated keys and text in a UIRig's world, and checks what the
 * console consumes against what still reaches the game. The game's side is read from IsKeyHeld and
 * TypedText, the console's side from its prompt or from the lines given to Evaluator.
 */
using Engine;
using Platform.DevConsole;
using Platform.Logs;
using Platform.Tests.UI;

namespace Platform.Tests.DevConsole;

public sealed class ConsoleWindowTest
{
    [Fact]
    public void OpenItTakesKeysAndTextFromTheGameAndReleasesTheKeysHeld()
    {
        using var rig = new UIRig();
        var input = rig.World.Input;
        var console = new ConsoleWindow(rig.World, new LogLines());
        var lines = new List<string>();
        console.Evaluator = line => { lines.Add(line); return new ConsoleAnswer("ok"); };
        input.PressKey(Key.W);
        input.PressKey(ConsoleWindow.ToggleKey);
        // The toggle key also types its character. It must not enter the prompt: the line
        // evaluated below is "hi", not "`hi".
        input.TypeText("`");
        Assert.True(console.IsOpen);
        Assert.False(input.IsKeyHeld(Key.W));
        Assert.True(rig.World.Profiler.Enabled);

        input.TypeText("hi");
        input.PressKey(Key.A);
        input.PressKey(Key.Enter);
        Assert.Equal(["hi"], lines);
        Assert.False(input.IsKeyHeld(Key.A));
        Assert.Equal("", input.TypedText);

        input.ReleaseKey(ConsoleWindow.ToggleKey);
        input.PressKey(ConsoleWindow.ToggleKey);
        Assert.False(console.IsOpen);
        Assert.False(rig.World.Profiler.Enabled);
        input.TypeText("x");
        // A went down while the console was open, so it is released first to make the next press a
        // fresh one for the game.
        input.ReleaseKey(Key.A);
        input.PressKey(Key.A);
        Assert.True(input.IsKeyHeld(Key.A));
        Assert.Equal("x", input.TypedText);
    }

    [Fact]
    public void RepeatsEditTheLineButAHeldToggleKeyDoesNotFlickerAndTheGameGetsNoRepeats()
    {
        using var rig = new UIRig();
        var input = rig.World.Input;
        var console = new ConsoleWindow(rig.World, new LogLines());
        input.PressKey(ConsoleWindow.ToggleKey);
        input.RepeatKey(ConsoleWindow.ToggleKey);
        input.RepeatKey(ConsoleWindow.ToggleKey);
        Assert.True(console.IsOpen);
        input.TypeText("abcd");
        // The press and its repeat remove one character each: "abcd", "abc", "ab".
        input.PressKey(Key.Backspace);
        input.RepeatKey(Key.Backspace);
        Assert.Equal("ab", console.Prompt.Text);

        console.Close();
        input.PressKey(Key.Backspace);
        input.RepeatKey(Key.Backspace);
        Assert.Equal("ab", console.Prompt.Text);
        Assert.True(input.IsKeyHeld(Key.Backspace));
    }
}
