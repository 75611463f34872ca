/*
 * Prepares entities in different stages of destruction, hands them to a script VM as globals and
 * leaves the checks to utility.lua. Order matters here: the stage the script sees depends on
 * whether an entity was destroyed before or after the single world frame.
 */
using Base.Managers.Helpers;
using Engine;
using Scripting;

namespace Runtime.Tests.Base.Customs;

[Collection(CustomsCollection.Name)]
public sealed class LuaUtilityTest : IDisposable
{
    readonly World _world = new();
    readonly ScriptVM _vm = CustomsVM.Start();

    public void Dispose()
    {
        _vm.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void ObjectAndTypeQueriesMemoryGaugeAndGlobals()
    {
        var live = new Entity("live");
        var gone = new Entity("gone");
        var goneAfterFrame = new Entity("gone after frame");
        EngineObject.DestroyNow(gone);
        EngineObject.Destroy(goneAfterFrame);
        _world.Frame(0.02f);
        var goingThisFrame = new Entity("going this frame");
        // No frame follows this deferred destroy, so the script meets an entity whose destruction
        // is requested but not yet carried out.
        EngineObject.Destroy(goingThisFrame);
        _vm.SetGlobal("goingThisFrame", ScriptValue.FromObject(goingThisFrame));
        _vm.SetGlobal("live", ScriptValue.FromObject(live));
        _vm.SetGlobal("gone", ScriptValue.FromObject(gone));
        _vm.SetGlobal("goneAfterFrame", ScriptValue.FromObject(goneAfterFrame));
        _vm.SetGlobal("liveTransform", ScriptValue.FromObject(live.Transform));
        _vm.SetGlobal("goneTransform", ScriptValue.FromObject(gone.Transform));
        _vm.SetGlobal("timeBeforeCases", CoreUtility.GetCurrentTime());
        _vm.RunCases("utility.lua");
    }
}
