/*
 * Checks how SceneManager tracks scene objects and tells a strategy about them. The test doubles
 * write to one shared list, so a single comparison covers both what was called and in which order,
 * across strategies and live objects. Tests clear that list after their setup when just the later
 * steps matter. The tracked objects and the strategy are static state, which the rig resets
 * between tests.
 */
using Base.Managers;
using Base.Managers.Scene;
using Engine;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>Tracked scene objects and the strategy that hears of them.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class SceneStrategyTest : IDisposable
{
    readonly SceneRig _rig = new();
    readonly List<string> _heard = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A plus marks an added object and a minus a removed one; the name in front tells two
    /// strategies apart in the shared list.
    /// </summary>
    sealed class Recorder(string name, List<string> heard) : ISceneStrategy
    {
        public void OnAdded(SceneObject sceneObject) => heard.Add($"{name}+{sceneObject}");

        public void OnRemoved(SceneObject sceneObject) => heard.Add($"{name}-{sceneObject}");

        public void OnUpdating() => heard.Add($"{name} update");
    }

    sealed class Prop(string name) : SceneObject
    {
        public override Transform Graph { get; } = new Entity(name).Transform;

        public override string ToString() => name;
    }

    sealed class Walker(string name, List<string> heard) : LiveObject
    {
        /// <summary>
        /// Set to false, it makes the frame step pass the walker over while it stays tracked.
        /// </summary>
        public bool Alive = true;

        public override Transform Graph { get; } = new Entity(name).Transform;

        public override bool IsAlive => Alive;

        public override void OnUpdating() => heard.Add($"{name} walks");

        public override string ToString() => name;
    }

    [Fact]
    public void ObjectsAreTrackedOnceAndTheStrategyHearsOnlyRealChanges()
    {
        var box = new Prop("box");
        var walker = new Walker("walker", _heard);
        SceneManager.AddObject(box);
        SceneManager.SetStrategy(new Recorder("A", _heard));
        SceneManager.AddObject(walker);
        SceneManager.AddObject(box);
        SceneManager.RemoveObject(new Prop("stranger"));
        SceneManager.RemoveObject(box);
        SceneManager.RemoveObject(box);

        // The box is announced when the strategy arrives and the walker when it is added. The
        // second add, the untracked stranger and the second removal leave no line.
        Assert.Equal(["A+box", "A+walker", "A-box"], _heard);
    }

    [Fact]
    public void ReplacingTheStrategyMovesEveryTrackedObjectFromTheOldToTheNewInOrder()
    {
        SceneManager.AddObject(new Prop("one"));
        SceneManager.AddObject(new Walker("two", _heard));
        SceneManager.SetStrategy(new Recorder("A", _heard));
        SceneManager.SetStrategy(new Recorder("B", _heard));
        SceneManager.SetStrategy(null);

        // A hears of both removals before B hears of its first addition, and null takes the
        // objects from B with no successor.
        Assert.Equal(["A+one", "A+two", "A-one", "A-two", "B+one", "B+two", "B-one", "B-two"], _heard);
    }

    [Fact]
    public void TheFrameStepUpdatesTheStrategyThenTheLiveObjectsThatAreAlive()
    {
        var first = new Walker("first", _heard);
        var second = new Walker("second", _heard);
        SceneManager.AddObject(first);
        SceneManager.AddObject(new Prop("still"));
        SceneManager.AddObject(second);
        // This step runs with no strategy set; its lines and those of SetStrategy are cleared
        // before the part that is compared.
        SceneManager.Update();
        SceneManager.SetStrategy(new Recorder("A", _heard));
        _heard.Clear();

        first.Alive = false;
        SceneManager.Update();
        SceneManager.RemoveObject(second);
        SceneManager.Update();

        Assert.Equal(["A update", "second walks", "A-second", "A update"], _heard);
    }

    [Fact]
    public void ShutdownForgetsTheStrategyAndTheTrackedObjects()
    {
        SceneManager.SetStrategy(new Recorder("A", _heard));
        SceneManager.AddObject(new Walker("walker", _heard));
        SceneManager.Shutdown(true);
        _heard.Clear();

        // The list can stay empty only if no strategy is left to hear this update and no object is
        // left to hand to B.
        SceneManager.Update();
        SceneManager.SetStrategy(new Recorder("B", _heard));

        Assert.Empty(_heard);
    }
}
