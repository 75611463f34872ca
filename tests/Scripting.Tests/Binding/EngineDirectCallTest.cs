/*
 * Sets up one World and two VMs, one with direct calls and one without, and requires the same
 * answer from both for transforms, clock and input. The constructor puts the world in a known
 * state and gives each VM its own transforms under the globals T and gone, while time and input
 * are shared. Answer evaluates an expression 300 times and returns the last outcome as text, which
 * the theory compares between the VMs and, where given, with a known fragment.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>
/// The engine members scripts call every frame (transform poses and their vector math, the clocks, the pointer and
/// buttons) answer through their direct entries as through their stack bindings: values, metatables and errors.
/// </summary>
[Collection(EngineWorldCollection.Name)]
public sealed class EngineDirectCallTest : IDisposable
{
    private readonly World _world = new();
    private readonly ScriptVM _direct = TestVM.Start();
    private readonly ScriptVM _stack = TestVM.Start(options: new ScriptVMOptions { DirectCalls = false });

    public EngineDirectCallTest()
    {
        // Position, wheel and button are set before the frames run, so the rows see input that the
        // frames have already processed.
        _world.Input.SetMousePosition(new Vector2(10, 20));
        _world.Input.AddMouseWheel(2);
        _world.Input.PressMouse(0);
        // Three frames give the FrameCount of 3 that a row expects. The step 0.02 has no exact
        // float form, which is why time.Delta is matched by the start of 0.0199999.
        for (int i = 0; i < 3; i++)
            _world.Frame(0.02f);
        // Many chunks move T, so with one shared transform the VM asked second would start from
        // what the first left behind.
        foreach (var vm in new[] { _direct, _stack })
        {
            // Each VM moves a child of its own under a turned and scaled parent.
            var parent = new Entity("parent");
            parent.Transform.Position = new Vector3(1, 2, 3);
            // Turn, offset and scale together make world and local values differ, so a binding
            // that mixed up the two spaces would not pass unseen.
            parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = new Entity("child");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            var gone = new Entity("gone");
            vm.SetGlobal("T", ScriptValue.FromObject(child.Transform));
            // The transform has to be taken and handed over before its entity is destroyed below;
            // the rows then use a reference that has outlived its object.
            vm.SetGlobal("gone", ScriptValue.FromObject(gone.Transform));
            vm.SetGlobal("time", ScriptValue.FromObject(_world.Time));
            vm.SetGlobal("input", ScriptValue.FromObject(_world.Input));
            EngineObject.DestroyNow(gone);
        }
    }

    public void Dispose()
    {
        // Both VMs are closed before the world whose objects they hold.
        _direct.Dispose();
        _stack.Dispose();
        _world.Dispose();
    }

    // Each chunk runs in a loop long enough for LuaJIT to compile it; addresses in messages differ between the VMs.
    private static string Answer(ScriptVM vm, string chunk) => Regex.Replace(vm.Eval($$"""
        local last
        for i = 1, 300 do
          local ok, a = pcall(function() return {{chunk}} end)
          last = tostring(ok) .. " " .. tostring(a) .. " " .. tostring(type(a) == "table" and getmetatable(a) and getmetatable(a).__index == getmetatable(a))
        end
        return last
        """).AsString!, "0x[0-9a-f]+", "0x");

    /// <summary>
    /// Chunks run 300 times in each VM, so they must give the same answer when repeated. The one
    /// that sets TimeScale to 2 puts it back to 1 because both VMs share the clock. A LocalRotation
    /// set to (0, 0, 0, 2) reads back as (0, 0, 0, 1), so the setter normalizes. Looking along x is
    /// a quarter turn about y, hence 0.707107, the sine and cosine of 45 degrees. The mouse
    /// position goes in with two components and comes out with three, the last being 0.
    /// </summary>
    [Theory]
    [InlineData("T.Position", "true (")]
    [InlineData("T.Rotation", "true (")]
    [InlineData("T.LocalPosition", "true (0, 1, 0) true")]
    [InlineData("T.LocalRotation", "true (0, 0, 0, 1) true")]
    [InlineData("T.Forward", null)]
    [InlineData("T.Right", null)]
    [InlineData("T.Up", null)]
    [InlineData("(function() T.Position = Vector3.New(1, 2, 3) return T.Position end)()", "true (1, 2, 3) true")]
    [InlineData("(function() T.LocalPosition = { x = 4, y = 5, z = 6 } return T.Position end)()", null)]
    [InlineData("(function() T.Rotation = Quaternion.FromYawPitchRoll(0.5, 0, 0) return T.LocalRotation end)()", null)]
    [InlineData("(function() T.LocalRotation = Quaternion.New(0, 0, 0, 2) return T.LocalRotation end)()", "true (0, 0, 0, 1) true")]
    [InlineData("T:PointToWorld(Vector3.New(1, 0, 0))", null)]
    [InlineData("T:PointToLocal(Vector3.New(1, 0, 0))", null)]
    [InlineData("T:DirectionToWorld(Vector3.New(1, 0, 0))", null)]
    [InlineData("T:DirectionToLocal(Vector3.New(1, 0, 0))", null)]
    [InlineData("(function() T:SetPositionAndRotation(Vector3.New(0, 1, 0), Quaternion.Identity()) return T.Position end)()", null)]
    [InlineData("(function() T:LookAt(Vector3.New(5, 0, 5), Vector3.New(0, 1, 0)) return T.Rotation end)()", null)]
    [InlineData("Transform.LookRotation(Vector3.New(1, 0, 0), Vector3.New(0, 1, 0))", "true (0, 0.707107, 0, 0.707107) true")]
    [InlineData("(function() T.Position = 5 end)()", "Transform.Position: parameter 'value' expects a Vector3 table {x, y, z}")]
    [InlineData("(function() T.Rotation = Vector3.New() end)()", "Transform.Rotation: the value expects a Quaternion table {x, y, z, w} (got table")]
    [InlineData("T:PointToWorld()", "Transform.PointToWorld: no overload takes (userdata)")]
    [InlineData("T:PointToWorld('x')", "Transform.PointToWorld: no overload takes (userdata, string)")]
    [InlineData("Transform.PointToWorld(Vector3.New(), Vector3.New())", "Transform.PointToWorld: needs a Transform as its first argument (got table")]
    [InlineData("gone.Position", "Transform.Position: the object has been destroyed")]
    [InlineData("gone.Forward", "Transform.Forward: the object has been destroyed")]
    [InlineData("(function() gone.Rotation = Quaternion.Identity() end)()", "Transform.Rotation: the object has been destroyed")]
    [InlineData("gone:PointToWorld(Vector3.New())", "Transform.PointToWorld: the object has been destroyed")]
    [InlineData("time.Delta", "true 0.0199999")]
    [InlineData("time.FrameCount", "true 3 false")]
    [InlineData("time.Time", null)]
    [InlineData("time.UnscaledTime", null)]
    [InlineData("(function() time.TimeScale = 2 local s = time.TimeScale time.TimeScale = 1 return s end)()", "true 2 false")]
    [InlineData("(function() time.TimeScale = -1 end)()", "GameTime.TimeScale: time scale must be zero or positive")]
    [InlineData("(function() time.TimeScale = 'fast' end)()", "GameTime.TimeScale: parameter 'value' expects number")]
    [InlineData("input.MousePosition", "true (10, 20, 0) true")]
    [InlineData("input.MouseWheel", null)]
    [InlineData("input.TouchCount", "true 0 false")]
    [InlineData("input:IsMouseHeld(0)", "true true false")]
    [InlineData("input:IsMouseHeld(7)", "true false false")]
    [InlineData("input:IsMouseHeld('left')", "InputState.IsMouseHeld: no overload takes (userdata, string)")]
    [InlineData("input:WasMousePressed(0)", null)]
    public void AnEngineMemberAnswersThroughItsEntryAsThroughTheStack(string chunk, string? expected)
    {
        // The text holds the pcall flag, the value, and whether the value is a table whose
        // metatable is its own __index, as the vector types have it. Numbers, booleans and error
        // messages therefore end in "false".
        string direct = Answer(_direct, chunk);
        Assert.Equal(Answer(_stack, chunk), direct);
        // Rows with null, such as T.Forward, rely on the agreement of the two VMs alone, which
        // spares them a rounded literal.
        if (expected is not null)
            Assert.Contains(expected, direct);
    }
}
