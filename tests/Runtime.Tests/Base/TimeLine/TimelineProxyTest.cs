/*
 * Checks the static TimelineProxy helpers and the StageCompone component against a live World.
 * Each test gets a fresh World whose log lines are collected in a list, since an unknown layer is
 * reported there and not thrown. Layer names must be registered on the World before a helper can
 * find them.
 */
using Base.TimeLine;
using Engine;

namespace Runtime.Tests.Base.TimeLine
{
    [Collection(Net.Serialize.EngineWorldCollection.Name)]
    public sealed class TimelineProxyTest : IDisposable
    {
        readonly World _world = new();
        readonly List<string> _logs = new();

        /// <summary>
        /// xUnit creates a new instance for each test, so the list starts empty and a test can
        /// compare the whole log, not just search it.
        /// </summary>
        public TimelineProxyTest() => _world.Log.AddSink((s, m) => _logs.Add($"{s}: {m}"));

        public void Dispose() => _world.Dispose();

        [Fact]
        public void ChangeLayerSetsTheWholeTreeAndAnUnknownLayerLogsOnceAndChangesNothing()
        {
            _world.Layers.SetName(9, "Game_Layer");
            var top = new Entity("Top");
            var child = new Entity("Child");
            var grandchild = new Entity("Grandchild");
            child.Transform.SetParent(top.Transform);
            grandchild.Transform.SetParent(child.Transform);

            // The failing call comes first, while the tree is still on layer 0, so a partial
            // change would show in the next assertion.
            TimelineProxy.change_layer(top.Transform, "Nope");
            Assert.Equal([0, 0, 0], new[] { top, child, grandchild }.Select(e => e.Layer));
            Assert.Equal(["Error: Layer中不存在：Nope"], _logs);

            TimelineProxy.change_layer(top.Transform, "Game_Layer");
            Assert.Equal([9, 9, 9], new[] { top, child, grandchild }.Select(e => e.Layer));
            Assert.Equal("Game_Layer", TimelineProxy.get_layer(grandchild.Transform));
        }

        [Fact]
        public void AStageStartsOnTheGameLayer()
        {
            _world.Layers.SetName(9, "Game_Layer");
            var stage = new Entity("Stage");
            new Entity("Prop").Transform.SetParent(stage.Transform);
            var marker = stage.Add<StageCompone>();
            marker.m_game_type = GAME_TYPE.COLOR;
            // The layer is applied when the component starts, which takes a frame. The prop is
            // already parented by then, and checking it shows that children are covered too.
            _world.Frame(0.02f);
            Assert.Equal(9, stage.Transform.GetChild(0).Entity.Layer);
            Assert.Equal(3, marker.get_game_type());
        }

        [Fact]
        public void TypeChecksCompareBareClassNamesSoSameNamedClassesOfOtherModulesMatchToo()
        {
            // Both classes match "Marker" because only the bare name counts; a qualified name such
            // as "Other.Marker" therefore matches neither.
            Assert.True(TimelineProxy.check_type(new Lookalike.Marker(), "Marker"));
            Assert.True(TimelineProxy.check_type(new Other.Marker(), "Marker"));
            Assert.False(TimelineProxy.check_type(new Other.Marker(), "Other.Marker"));
            Assert.Equal("Marker", TimelineProxy.get_type(new Other.Marker()));
            Assert.Equal(3, TimelineProxy.get_new_component_list(3).Length);
        }
    }
}

namespace Runtime.Tests.Base.TimeLine.Lookalike
{
    /// <summary>
    /// This class and the one in Other must keep the same bare name, or the type check test loses
    /// its point.
    /// </summary>
    public sealed class Marker;
}

namespace Runtime.Tests.Base.TimeLine.Other
{
    public sealed class Marker;
}
