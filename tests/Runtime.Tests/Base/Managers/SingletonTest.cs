/*
 * Checks two kinds of singleton: a plain one built under a race of threads, and a component one
 * that lives on an entity in a world. The component tests load small JSON scenes or add components
 * by hand, then compare SoloProbe.Instance with what Find digs out of the scenes. Destruction
 * during play is deferred, so those tests step one frame before they look at what is left.
 */
using Base.Managers;
using Engine;

namespace Runtime.Tests.Base.Managers;

/// <summary>A plain singleton whose construction is slow, so racing threads pile up on its lock.</summary>
public sealed class SlowService
{
    /// <summary>
    /// Static and never reset, so the expected count of 1 holds only while nothing else in the
    /// process builds a SlowService.
    /// </summary>
    static int s_constructed;

    public SlowService()
    {
        // Counted before the pause and atomically, so constructors running side by side would each
        // show up in the total.
        Interlocked.Increment(ref s_constructed);
        using var pause = new ManualResetEventSlim();
        pause.Wait(TimeSpan.FromMilliseconds(50));
    }

    public static int Constructed => s_constructed;
}

/// <summary>A component singleton for the tests.</summary>
public sealed class SoloProbe : ComponentSingleton<SoloProbe>
{
}

/// <summary>Asks for the singleton from its own creation hook, as managers set up by a scene do.</summary>
public sealed class SoloAsker : Behaviour
{
    /// <summary>
    /// Set once in the creation hook, so it keeps what the lookup gave at that moment, even if a
    /// later lookup would differ.
    /// </summary>
    public SoloProbe? Seen;

    protected override void OnCreate() => Seen = SoloProbe.Instance;
}

[Collection(RuntimeStateCollection.Name)]
public sealed class SingletonTest : IDisposable
{
    readonly RuntimeFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ThreadsAskingAtOnceGetTheOneInstance()
    {
        const int threads = 8;
        var seen = new SlowService?[threads];
        using var start = new Barrier(threads);
        // ToArray is needed: a lazy query would make new threads on each enumeration, and Join
        // would then meet threads that were never started. Each thread writes only its own slot of
        // seen, so the array needs no lock.
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // Holds each thread until all eight have arrived, so that they ask together; the time
            // limits turn a hang into a failed test.
            start.SignalAndWait(TimeSpan.FromSeconds(10));
            seen[i] = Singleton<SlowService>.Instance;
        })).ToArray();
        foreach (var w in workers)
            w.Start();
        foreach (var w in workers)
            Assert.True(w.Join(TimeSpan.FromSeconds(10)));

        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, SlowService.Constructed);
    }

    [Fact]
    public void ASecondComponentInASceneDestroysItselfAndTheFirstStaysRegistered()
    {
        // Second sits below Holder, so this also covers a component that is not on a root: the
        // whole Holder tree has to move to the persistent scene.
        var scene = LoadScene("""
            { "objects": [
                { "name": "First", "components": [ { "type": "SoloProbe" } ] },
                { "name": "Holder", "children": [ { "name": "Second", "components": [ { "type": "SoloProbe" } ] } ] } ] }
            """);
        var first = Find("First").Get<SoloProbe>()!;
        var second = Find("Second").Get<SoloProbe>()!;

        Assert.Same(first, SoloProbe.Instance);
        // While the game plays the duplicate goes at the end of the frame, and the roots of both survive scene changes.
        Assert.True(second.IsAlive);
        Assert.All(new[] { "First", "Holder" }, name => Assert.Same(_folder.World.Scenes.Persistent, Find(name).Scene));
        _folder.World.Frame(0.02f);
        Assert.False(second.IsAlive);
        // Only the duplicate component goes; the entity that carried it stays.
        Assert.True(Find("Second").IsAlive);
        Assert.Same(first, SoloProbe.Instance);
        Assert.Equal(0, scene.RootCount);
    }

    [Fact]
    public void OutsidePlayTheDuplicateIsDestroyedAtOnce()
    {
        // Destruction is immediate when the app is not playing, so no frame is stepped before the
        // check.
        _folder.World.App.IsPlaying = false;
        var first = new Entity("a").Add<SoloProbe>();
        var second = new Entity("b").Add<SoloProbe>();
        Assert.False(second.IsAlive);
        Assert.Same(first, SoloProbe.Instance);
    }

    [Fact]
    public void AskingBeforeTheSceneCreatedItFindsTheOneInTheScene()
    {
        // Asker is listed before Probe, so its hook asks while the probe has not yet registered
        // itself.
        LoadScene("""
            { "objects": [
                { "name": "Asker", "components": [ { "type": "SoloAsker" } ] },
                { "name": "Probe", "components": [ { "type": "SoloProbe" } ] } ] }
            """);
        var probe = Find("Probe").Get<SoloProbe>()!;
        Assert.Same(probe, Find("Asker").Get<SoloAsker>()!.Seen);
        // A probe wrongly taken for a duplicate of itself would be gone after this frame.
        _folder.World.Frame(0.02f);
        Assert.True(probe.IsAlive);
        Assert.Same(probe, SoloProbe.Instance);
    }

    [Fact]
    public void WithNoLiveInstanceANewObjectNamedAfterTheTypeIsMade()
    {
        var made = SoloProbe.Instance;
        Assert.Equal("SoloProbe", made.Entity.Name);
        Assert.Same(_folder.World.Scenes.Persistent, made.Entity.Scene);
        Assert.Same(made, SoloProbe.Instance);

        // A destroyed instance must not be handed out again, so the next request has to build a
        // new one.
        made.DestroySelf();
        _folder.World.Frame(0.02f);
        var again = SoloProbe.Instance;
        Assert.NotSame(made, again);
        Assert.True(again.IsAlive);
    }

    EngineScene LoadScene(string json) => _folder.World.Scenes.LoadAdditive(SceneFile.Parse(json, "Solo.scene"), "Solo");

    /// <summary>
    /// Searches all loaded scenes, the persistent one included, because singletons move their roots
    /// there. Single throws if the name is missing or occurs twice.
    /// </summary>
    Entity Find(string name) =>
        _folder.World.Scenes.All.SelectMany(s => s.Roots).SelectMany(Subtree).Single(e => e.Name == name);

    static IEnumerable<Entity> Subtree(Entity e) =>
        new[] { e }.Concat(Enumerable.Range(0, e.Transform.ChildCount).SelectMany(i => Subtree(e.Transform.GetChild(i).Entity)));
}
