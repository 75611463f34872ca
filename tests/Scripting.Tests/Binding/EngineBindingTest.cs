/*
 * Drives the engine's own classes from Lua against a live World: building entities, using them
 * after destruction, reading time and input, logging, quitting, and passing colours and
 * rectangles. Scripts reach the world through World.Current or through objects set as globals, and
 * the C# side then checks the returned text or the world's state. The shared xUnit collection
 * keeps these classes from running in parallel with others in it. The derived class repeats the
 * cases with error trampolines off.
 */
using System.Numerics;
using Engine;
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>The engine's own types as scripts see them: entities, transforms, components, time, input, the log, quitting.</summary>
[Collection(EngineWorldCollection.Name)]
public class EngineBindingTest : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so it exists before the constructor body starts the VM,
    /// and scripts find it as World.Current.
    /// </summary>
    private readonly World _world = new();
    private readonly ScriptVM _vm;

    public EngineBindingTest() : this(trampolines: true) { }

    /// <summary>The same cases with bound functions behind error trampolines or behind their Lua wrappers.</summary>
    protected EngineBindingTest(bool trampolines) => _vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });

    public void Dispose()
    {
        // The VM goes first, while the world whose objects its scripts may still hold is there.
        _vm.Dispose();
        _world.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void ScriptsBuildEntitiesWithTransformsAndComponents()
    {
        // The parent moves after the child is attached, so the child's world position of (1, 2, 3)
        // shows that it follows. A component can be fetched by class table or by name, and the
        // transform is not counted among the Components.
        var result = _vm.Eval("""
            local parent = Entity.New('parent')
            local child = Entity('child')
            child.Transform:SetParent(parent.Transform, false)
            parent.Transform.Position = Vector3.New(1, 2, 3)
            local spinner = child:Add(Spinner)
            spinner.Speed = 5
            assert(child:Get('Spinner') == spinner and child:Get(Spinner).Entity == child)
            assert(spinner.Transform == child.Transform and #child.Components == 1)
            return tostring(child.Transform.Position) .. ' ' .. child.Transform.Parent.Entity.Name .. ' ' .. spinner.Speed
            """);
        Assert.Equal("(1, 2, 3) parent 5", result.AsString);
    }

    [Fact]
    public void ATransformKeptFromADestroyedEntityRefusesCallsToo()
    {
        var entity = new Entity("doomed");
        _vm.SetGlobal("e", ScriptValue.FromObject(entity));
        // The transform is fetched and used while the entity lives, so the later failures come
        // from the destruction alone. "wrote or read" is false only if both calls failed, and the
        // positions test:4 and test:5 are lines of this chunk.
        var result = _vm.Eval("""
            local t = e.Transform
            t.LocalPosition = Vector3.New(1, 2, 3)
            EngineObject.DestroyNow(e)
            local wrote, written = pcall(function() t.LocalPosition = Vector3.New(4, 5, 6) end)
            local read, got = pcall(function() return t.Position end)
            return tostring(wrote or read) .. ' | ' .. written .. ' | ' .. got
            """);
        Assert.Equal("false | test:4: Transform.LocalPosition: the object has been destroyed | test:5: Transform.Position: the object has been destroyed", result.AsString);
    }

    [Fact]
    public void DestroyedEntitiesReportNotAliveAndRefuseCalls()
    {
        var entity = new Entity("doomed");
        _vm.SetGlobal("e", ScriptValue.FromObject(entity));
        // IsAlive and IsValid must still answer for a destroyed entity, since scripts use them to
        // find out; other calls, such as SetActive, raise an error.
        var result = _vm.Eval("""
            EngineObject.DestroyNow(e)
            local ok, message = pcall(function() e:SetActive(false) end)
            return tostring(e.IsAlive) .. ' ' .. tostring(EngineObject.IsValid(e)) .. ' ' .. message
            """);
        Assert.StartsWith("false false ", result.AsString);
        Assert.EndsWith("Entity.SetActive: the object has been destroyed", result.AsString);
    }

    [Fact]
    public void TimeInputAndLogAreReachable()
    {
        var lines = new List<string>();
        _world.Log.AddSink((severity, text) => lines.Add($"{severity}:{text}"));
        _world.Input.PressKey(Key.Space);
        // The key is pressed before the one frame is run, so the script sees it held, with a frame
        // count of 1. A delta of 0.25 is exact in binary and prints without rounding noise.
        _world.Frame(0.25f);
        _vm.RunString("""
            local w = World.Current
            w.Log:Info('delta ' .. w.Time.Delta .. ' frame ' .. w.Time.FrameCount)
            w.Log:Warning('space ' .. tostring(w.Input:IsKeyHeld(Key.Space)) .. ' other ' .. tostring(w.Input:IsKeyHeld(Key.A)))
            """);
        Assert.Equal(["Info:delta 0.25 frame 1", "Warning:space true other false"], lines);
    }

    [Fact]
    public void ScriptsQuitWithAnExitCode()
    {
        _vm.RunString("World.Current:Quit(3)");
        // Quitting records a request and a code on the App instead of ending the process, so the
        // test can go on and read them.
        Assert.Equal((true, 3), (_world.App.QuitRequested, _world.App.ExitCode));
    }

    [Fact]
    public void EngineColoursAndRectanglesCrossAsTables()
    {
        _vm.SetGlobal("probe", ScriptValue.FromObject(new ColourProbe()));
        // If either metatable is wrong, the "and" chain yields false in place of the text and the
        // comparison fails.
        var result = _vm.Eval("""
            local c = probe:Mix(Color.New(1, 0, 0, 1), Color.New(0, 0, 1, 1))
            local r = probe:Grow(Rect.New(1, 2, 3, 4))
            return getmetatable(c) == Color and getmetatable(r) == Rect and tostring(c) .. ' ' .. tostring(r)
            """);
        // Halfway between red and blue is (0.5, 0, 0.5, 1), and the rectangle (1, 2, 3, 4) grows
        // to (0, 1, 5, 6).
        Assert.Equal("RGBA(0.5, 0, 0.5, 1) Rect(0, 1, 5, 6)", result.AsString);
    }
}

/// <summary>Takes and returns the engine's colour and rectangle.</summary>
[ScriptVisible]
public sealed class ColourProbe
{
    public Color Mix(Color a, Color b) => Color.Lerp(a, b, 0.5f);

    /// <summary>
    /// Moving the corner by one and adding two to the size widens the rectangle by one unit on each
    /// side, so all four fields change and a mixed-up field would show.
    /// </summary>
    public Rect Grow(Rect r) => new(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2);
}

/// <summary>The cases of <see cref="EngineBindingTest"/> where bound functions keep their Lua error wrappers.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class EngineBindingTestWithWrappers() : EngineBindingTest(trampolines: false);
