/*
 * Builds UIModel objects directly, without the manager, and hands them a model made in code
 * through initRes, so a test decides whether the model comes before or after its other calls. Item
 * children still load through the rig and need Settle. The callbacks are Lua functions that append
 * to one string, read back as _lua.Seen, so a single comparison shows which were called, how often
 * and with what table.
 */
using System.Numerics;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Rendering;
using Proxies;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Proxies;

/// <summary>One UI model driven directly: the action's completion timer, item children by slot, highlight and opacity.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class UIModelTest : IDisposable
{
    readonly UIModelRig _rig = new();
    readonly TestLua _lua;

    public UIModelTest()
    {
        _lua = new TestLua(_rig.Folder);
        _lua.Run("""
            seen = ""
            rig = { name = "rig" }
            function done(self) seen = seen .. "done " .. tostring(self and self.name) .. ";" end
            function placed(param) seen = seen .. "placed " .. tostring(param and param.slot) .. ";" end
            """);
    }

    public void Dispose()
    {
        // The Lua side was built on the rig's folder and so goes first.
        _lua.Dispose();
        _rig.Dispose();
    }

    UIModel Model() => new(_rig.Graph(), "idle", Vector3.Zero, Vector3.One, Vector3.Zero, new Vector3(0, 0, -4), Vector3.One,
        Vector3.Zero, 900, "Models/Hero_UI.prefab", null, null);

    [Fact]
    public void TheCompletionTimerStartsOnceWhilePendingAndCallsTheLatestCallbackWithItsTable()
    {
        var model = Model();
        // The first two clips have names in the "model@action" form that play looks up; the third
        // has no "@" and is not found as an action.
        model.initRes(UIModelRig.AnimatedModel(("Hero@run", 0.5f), ("Hero@wave", 0.3f), ("nohyphen", 0.2f)));
        var done = _lua.Eval("return done").AsFunction;
        var self = _lua.Eval("return rig").AsTable;
        // The stage can have timers of its own, so only the difference counts.
        int before = _rig.Stage.Timers.Count;

        // At speed 2 a scaled timer would end after 0.25 s, well before the first check below.
        model.play("run", 2, done, self);
        _rig.Frame();
        // The state changes to "wave" but the pending timer stays, with the 0.5 s of "run". A new
        // timer of 0.3 s would have fired within the 22 frames that follow.
        model.play("wave", 1, done, self);
        Assert.Equal(before + 1, _rig.Stage.Timers.Count);

        // The clip's own length, not scaled by the speed: nothing at 0.4 s, the call just after 0.5 s.
        for (int i = 0; i < 22; i++)
            _rig.Frame();
        Assert.Equal("", _lua.Seen);
        // With frames of 1/60 s this makes 33 in all, or 0.55 s, just past the clip's end.
        for (int i = 0; i < 10; i++)
            _rig.Frame();
        Assert.Equal("done rig;", _lua.Seen);
        Assert.Equal("wave", model.animator!.CurrentState);
        Assert.False(model.HasPendingCompletion);

        // An action without a "model@action" clip starts no timer.
        model.play("nohyphen", 1, done, self);
        Assert.False(model.HasPendingCompletion);
        // -1 stands for no such clip, which a real length cannot be.
        Assert.Equal(-1, UIModel.ClipLength(model.animator, "nohyphen"));
    }

    [Fact]
    public void AnItemChildArrivingBeforeTheModelStaysApartAndOneAfterIsPlacedUnderIt()
    {
        var model = Model();
        var placed = _lua.Eval("return placed").AsFunction;
        var param = _lua.Eval("return { slot = 'hand' }").AsTable;
        model.setItemChild("Items/Sword.prefab", "hand", new Vector3(1, 2, 3), Vector3.Zero, Vector3.One, placed, param);
        _rig.Settle();
        // The child is renamed after its slot and put on the UI model layer even while there is no
        // model.
        var early = model.itemChilds["hand"].childObject!;
        Assert.Equal("hand", early.Name);
        Assert.Equal(UIModel.layer_idx, early.Layer);
        // The callback means placed, not loaded, so it has not been called yet.
        Assert.Equal("", _lua.Seen);

        model.initRes(UIModelRig.AnimatedModel(("Hero@idle", 1)));
        // The model's arrival does not adopt a child that came before it.
        Assert.Null(early.Transform.Parent);

        // The same address in the same slot moves the child and calls back without a load; a later one goes under the model.
        model.setItemChild("Items/Sword.prefab", "hand", new Vector3(4, 5, 6), Vector3.Zero, Vector3.One, placed, param);
        Assert.Empty(AddressableMgr.m_tasklist);
        Assert.Equal(new Vector3(4, 5, 6), early.Transform.LocalPosition);
        model.setItemChild("Items/Sword.prefab", "back", new Vector3(0, 1, 0), new Vector3(0, 90, 0), Vector3.One, null, null);
        _rig.Settle();
        var back = model.itemChilds["back"].childObject!;
        Assert.Same(model.renderModel!.Transform, back.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), back.Transform.LocalPosition);
        // One call in all: from the second request for "hand". The first came too early and "back"
        // was given no callback.
        Assert.Equal("placed hand;", _lua.Seen);

        model.setItemChildHighlight("back", true);
        var highlight = back.Get<OutlineHighlight>()!;
        Assert.Equal((true, 0.5f, 3f, 0.5f, GlowQuality.Fastest), (highlight.Highlighted, highlight.OutlineWidth, highlight.Glow, highlight.GlowWidth, highlight.GlowQuality));
        Assert.Equal(new Color(49 / 255f, 93 / 255f, 1, 1).ToVector(), highlight.OutlineColor.ToVector(), new Vector4Comparer());
        model.setItemChildHighlight("back", false);
        // Switching off only clears the flag. The component stays on the child, ready for the next
        // time.
        Assert.Same(highlight, back.Get<OutlineHighlight>());
        Assert.False(highlight.Highlighted);

        model.clearItemChild();
        Assert.Empty(model.itemChilds);
        // Clearing empties the slots and deactivates the child; after hide(true) and one more
        // frame it is no longer alive.
        Assert.False(back.ActiveSelf);
        model.hide(true);
        _rig.Frame();
        Assert.False(back.IsAlive);
    }

    sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Constant, because vectors that are equal within the tolerance could otherwise get
        /// different hashes.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
