/*
 * Drives UI effects through show, hide, failed load and dispose, and checks the placeholder graph
 * and the loaded entities after each step. The constructor writes the prefab and puts the graph on
 * the current stage before a test creates its effects. A show of an effect that is not loaded yet
 * only starts the load, so tests call Frames to let the world finish it and then read Target or
 * LiveGlows. Dispose ends each test with a check that no loader task is left, so a test has to
 * pump its loads to the end.
 */
using System.Numerics;
using Base.Managers;
using Base.Managers.Resource.Addressable;
using Engine;
using Platform.UI;

namespace Runtime.Tests.Base.Managers.UI;

/// <summary>Effects shown in placeholders, loaded through the runtime's asset loader in a headless world.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class UIEffectTest : IDisposable
{
    const string Glow = "Fx/Glow.prefab";

    readonly RuntimeFolder _folder = new();
    readonly UIGraph _graph = new("fx") { Size = new Vector2(100, 80) };

    public UIEffectTest()
    {
        // The root's scale of 3 differs from every scale the tests pass in, which shows whose
        // scale won. The child is there to check that the layer reaches below the root.
        _folder.Write(Glow, """{ "objects": [ { "name": "Glow", "scale": [3, 3, 3], "children": [ { "name": "Spark" } ] } ] }""");
        _ = _folder.Content;
        UIManager.init();
        UIStage.Current.AddScreen(_graph);
    }

    public void Dispose()
    {
        Assert.Empty(AddressableMgr.m_tasklist);
        _folder.Dispose();
    }

    /// <summary>Counts how often the object it sits on is switched off and on.</summary>
    sealed class Switches : Behaviour
    {
        public int Enables;
        public int Disables;

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }

    void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _folder.Frame();
    }

    int LiveGlows() => _folder.World.Scenes.All.Sum(s => Count(s.Roots));

    /// <summary>
    /// Walks the whole tree: a living entity named Glow adds 1 and its children are then counted
    /// the same way, so one loaded prefab gives 1 + 0 for Spark.
    /// </summary>
    static int Count(IEnumerable<Entity> roots) => roots.Sum(r => (r.Name == "Glow" && r.IsAlive ? 1 : 0) + Count(Children(r)));

    static IEnumerable<Entity> Children(Entity e) => Enumerable.Range(0, e.Transform.ChildCount).Select(i => e.Transform.GetChild(i).Entity);

    [Fact]
    public void AShownEffectStandsInThePlaceholderWithItsPoseAndShowWithResetRestartsIt()
    {
        var effect = new UIEffect(_graph, new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        // A scale of zero keeps the prefab's own: this effect ends at (3, 3, 3), while the one
        // above is set to (2, 2, 2).
        var kept = new UIEffect(new UIGraph("other"), Vector3.Zero, Vector3.Zero, Vector3.Zero);
        effect.show(Glow, false);
        kept.show(Glow, false);
        Assert.Null(effect.Target);
        Frames(3);

        var target = Assert.IsType<Entity>(effect.Target);
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), target.Transform.LocalScale);
        // A turn of 90 degrees about Y carries the Z axis onto the X axis; the tolerance absorbs
        // rounding in the quaternion.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, target.Transform.LocalRotation), Vector3.UnitX) < 1e-4f);
        Assert.Equal(new Vector3(3, 3, 3), kept.Target!.Transform.LocalScale);
        Assert.Same(effect.Wrapper, _graph.Wrapper);
        Assert.Equal(UIObjectWrapper.Layer, target.Transform.GetChild(0).Entity.Layer);
        Assert.True(_graph.IsShowing);
        Assert.True(_graph.Camera!.Enabled);
        Assert.Equal((100, 80), (_graph.Texture!.Width, _graph.Texture.Height));

        // Adding the component to an active object enables it once, so the counts start at (1, 0).
        // A show without reset leaves them alone, and one with reset adds one disable and one
        // enable.
        var switches = target.Add<Switches>();
        effect.show(Glow, false);
        Assert.Equal((1, 0), (switches.Enables, switches.Disables));
        effect.show(Glow, true);
        Assert.Equal((2, 1), (switches.Enables, switches.Disables));
        Assert.True(target.ActiveSelf);

        effect.hide();
        Frames(1);
        Assert.False(target.ActiveSelf);
        Assert.False(_graph.IsShowing);
        Assert.False(_graph.Camera.Enabled);
        // A null path brings back what is already loaded: the same target turns active and the
        // count stays at 2, one instance for each effect.
        effect.show(null, false);
        Frames(1);
        Assert.True(target.ActiveSelf && _graph.IsShowing);
        Assert.Equal(2, LiveGlows());

        effect.dispose();
        kept.dispose();
        Frames(3);
        Assert.Equal(0, LiveGlows());
        Assert.Null(_graph.Wrapper);
        // A disposed effect ignores show, so no target appears even after more frames.
        effect.show(Glow, false);
        Frames(2);
        Assert.Null(effect.Target);
    }

    [Fact]
    public void HiddenBeforeItsLoadEndsTheEffectArrivesHiddenAndDisposedWhileLoadingItsLateInstanceIsGivenBack()
    {
        var hidden = new UIEffect(_graph, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        var dropped = new UIEffect(new UIGraph("dropped"), Vector3.Zero, Vector3.Zero, Vector3.Zero);
        hidden.show(Glow, false);
        // The hide comes before there is an instance, so the effect has to remember it and apply
        // it when the load arrives.
        hidden.hide();
        dropped.show(Glow, false);
        dropped.show(Glow, false);
        dropped.dispose();
        Frames(3);

        Assert.False(hidden.Target!.ActiveSelf);
        Assert.False(hidden.Wrapper!.Visible);
        Assert.Null(dropped.Target);
        // Only the hidden effect's instance is left; the one loaded for the disposed effect has
        // been given back.
        Assert.Equal(1, LiveGlows());

        hidden.show(Glow, false);
        Assert.True(hidden.Target.ActiveSelf && hidden.Wrapper.Visible);
        hidden.dispose();
        Frames(3);
        Assert.Equal(0, LiveGlows());
    }

    [Fact]
    public void AFailedLoadLeavesTheEffectEmptyAndALaterShowLoadsAgain()
    {
        var effect = new UIEffect(_graph, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        // The failed load must also clear the pending state, or the show of Glow below would start
        // nothing.
        effect.show("Fx/Missing.prefab", false);
        Frames(3);
        Assert.Null(effect.Target);
        Assert.Null(_graph.Wrapper);

        effect.show(Glow, false);
        Frames(3);
        Assert.NotNull(effect.Target);
        effect.dispose();
        Frames(2);
    }
}
