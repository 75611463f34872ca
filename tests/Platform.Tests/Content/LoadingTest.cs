/*
 * Covers the life of a load: the file is read and decoded on a worker thread, then the asset is
 * created and the Finished handlers run on the thread that calls Update or Wait. ProbeLoader
 * records the threads used and holds chosen reads back with gates, so the tests can fix the timing
 * instead of sleeping. A gate has to be created before the load starts, because a decode that
 * finds no gate for its file does not wait. Further tests cover the order of completion, handlers
 * that are late or throw, failed loads, the read time-out and calls from a foreign thread.
 */
using Engine;
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class LoadingTest : IDisposable
{
    /// <summary>
    /// An upper limit for waits that should succeed; a working run ends long before it.
    /// </summary>
    static readonly TimeSpan s_wait = TimeSpan.FromSeconds(5);

    readonly ContentFolder _folder = new();
    readonly ProbeLoader _probe = new();

    public LoadingTest()
    {
        _folder.Write("a.probe", "a").Write("b.probe", "b").Write("c.probe", "c").Write("Text/hello.txt", "hello");
        _folder.Content.Loaders.Register("probe", _probe);
    }

    public void Dispose()
    {
        // Opens the gates before the folder goes, so that no worker is left waiting in a decode
        // for up to ten seconds. Gate creates a missing gate, so names a test never used do no
        // harm.
        foreach (var name in new[] { "a", "b", "c", "slow" })
            _probe.Gate(name).Set();
        _folder.Dispose();
    }

    [Fact]
    public void ReadsOnAWorkerAndFinishesOnlyInsideTheUpdate()
    {
        int finished = 0;
        var op = _folder.Content.Load<ProbeAsset>("a");
        op.Finished += _ => finished++;
        // The probe sets this event as its last step before returning the text, so from here on
        // the decode is as good as over and only the finishing is left.
        Assert.True(_probe.AnyDecoded.Wait(s_wait));
        // Frames alone must not finish the load, since no ContentUpdater has been added to this
        // world.
        for (int i = 0; i < 3; i++)
            _folder.World.Frame(1f / 60);

        Assert.Equal((ContentStatus.Running, 0), (op.Status, finished));
        Assert.Null(op.Result);
        Assert.Equal(1, _folder.Content.RunningCount);

        _folder.Content.Update();
        Assert.Equal((ContentStatus.Succeeded, 1), (op.Status, finished));
        Assert.Equal("a", ((ProbeAsset)op.Result!).Text);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _probe.DecodeThreads);
        // Create ran exactly once, and on the test's own thread, so loaders may touch objects
        // there that belong to the main thread.
        Assert.Equal([Environment.CurrentManagedThreadId], _probe.CreateThreads);

        _folder.Content.Update();
        // A second update must not call the handler again.
        Assert.Equal(1, finished);
        Assert.Equal(0, _folder.Content.RunningCount);
    }

    [Fact]
    public void WaitFinishesOnTheSpotOrReportsTheTimeOut()
    {
        var gate = _probe.Gate("slow");
        _folder.Write("slow.probe", "slow");
        int finished = 0;
        var op = _folder.Content.Load<ProbeAsset>("slow");
        op.Finished += _ => finished++;

        // The gate is still closed, so the wait runs out, returns false and leaves the operation
        // running; it can be waited for again.
        Assert.False(op.Wait(TimeSpan.FromMilliseconds(50)));
        Assert.Equal((ContentStatus.Running, 0), (op.Status, finished));

        gate.Set();
        Assert.True(op.Wait(s_wait));
        Assert.Equal((ContentStatus.Succeeded, 1), (op.Status, finished));
        // Waiting for a finished operation returns true at once and does not repeat the handlers.
        Assert.True(op.Wait(s_wait));
        _folder.Content.Update();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void AWaitedLoadOvertakesQueuedReads()
    {
        // One reader, held up by a gated read with many reads queued behind it; the waited load still comes first.
        using var folder = new ContentFolder();
        for (int i = 0; i < 50; i++)
            folder.Write($"bulk/{i}.txt", "x");
        folder.Write("slow.probe", "slow").Write("urgent.txt", "urgent");
        // Disposed before the folder, because using declarations end in reverse order and the
        // system works on the folder's world and root.
        using var content = new ContentSystem(folder.World, folder.Root, readers: 1);
        content.Loaders.Register("probe", _probe);
        var gate = _probe.Gate("slow");
        // Started first so that it occupies the only reader while the 50 bulk loads and then the
        // urgent one queue up.
        var slow = content.Load<ProbeAsset>("slow");
        var bulk = Enumerable.Range(0, 50).Select(i => content.Load<TextData>($"bulk/{i}")).ToArray();
        var urgent = content.Load<TextData>("urgent");
        gate.Set();
        Assert.True(urgent.Wait(s_wait));
        Assert.Equal("urgent", ((TextData)urgent.Result!).Text);
        // A single update finishes everything still pending, as the check on all 51 operations
        // shows.
        content.Update();
        Assert.All(bulk.Append(slow), op => Assert.Equal(ContentStatus.Succeeded, op.Status));
    }

    [Fact]
    public void FinishesInStartOrderWhateverOrderTheReadsEndIn()
    {
        // a's read waits until c's has run, so the reads end c (or b), then a; completions still go a, b, c.
        _folder.Write("a.probe", "a").Write("c.probe", "opens:a");
        // The gate exists before any load starts, so a's decode blocks until c's text, "opens:a",
        // opens it. That takes a second reader: with only one, c would never run while a waits.
        _probe.Gate("a");
        var order = new List<string>();
        ContentOperation? started = null;
        var ops = new[] { "a", "b", "c" }.Select(address => _folder.Content.Load<ProbeAsset>(address)).ToArray();
        foreach (var op in ops)
            op.Finished += o => order.Add(o.Address);
        // Starts a load from inside a handler, in the middle of an update. That load has to stay
        // running until the next update, so a handler that keeps loading cannot keep one update
        // going.
        ops[0].Finished += _ =>
        {
            started = _folder.Content.Load<TextData>("Text/hello");
            started.Finished += o => order.Add(o.Address);
        };

        _folder.Content.Update();
        Assert.Equal(["a", "b", "c"], order);
        Assert.Equal(ContentStatus.Running, started!.Status);

        _folder.Content.Update();
        Assert.Equal(["a", "b", "c", "Text/hello"], order);
    }

    [Fact]
    public void TheUpdaterBehaviourFinishesOperationsInTheFrame()
    {
        // The behaviour calls the update from within the frame, so this test never calls Update
        // itself.
        new Entity("Content").Add<ContentUpdater>().Content = _folder.Content;
        var op = _folder.Content.Load<TextData>("Text/hello");
        _folder.World.Frame(1f / 60);
        Assert.Equal(ContentStatus.Succeeded, op.Status);
    }

    [Fact]
    public void AHandlerAddedAfterTheFinishRunsInTheNextUpdate()
    {
        var op = _folder.LoadNow("a");
        int finished = 0;
        // The operation has already finished, but the handler is not called on the spot; it waits
        // for the next update and runs once.
        op.Finished += _ => finished++;
        Assert.Equal(0, finished);
        _folder.Content.Update();
        Assert.Equal(1, finished);
        _folder.Content.Update();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        var op = _folder.Content.Load<ProbeAsset>("a");
        var second = _folder.Content.Load<ProbeAsset>("b");
        op.Finished += _ => throw new InvalidOperationException("handler broke");
        bool secondRan = false;
        second.Finished += _ => secondRan = true;
        _folder.Content.Update();
        Assert.True(secondRan);
        // The log entry names the address as well as the exception, which tells whose handler
        // failed.
        Assert.Contains(_folder.Logs, l => l.StartsWith("Exception:") && l.Contains("handler broke") && l.Contains("'a'"));
    }

    /// <summary>
    /// Each row is an address, the text to write for it, the requested type and the start of the
    /// error. The text is used only for the three addresses the test checks for; the other rows
    /// leave it empty.
    /// </summary>
    public static TheoryData<string, string, Type, string> Failures => new()
    {
        { "Sounds/missing", "", typeof(object), "content address 'Sounds/missing' was not found" },
        { "Data/broken", "{ \"type\": ", typeof(object), "content address 'Data/broken' (Data/broken.asset) is not valid JSON (line 1" },
        { "Text/hello", "", typeof(EntityTemplate), "content address 'Text/hello' holds a TextData, not a EntityTemplate" },
        { "../outside.txt", "", typeof(object), "content address '../outside.txt' was not found: it leaves the content root" },
        { "bad", "throw", typeof(object), "content address 'bad' could not be loaded: probe decode failed" },
        { "Levels/Broken", "{ \"objects\": [ { \"name\": 3 } ] }", typeof(object), "content address 'Levels/Broken' could not be loaded: Levels/Broken.scene: objects[0].name: expected a string" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedLoadStillFinishesWithAnErrorNamingTheAddress(string address, string text, Type type, string error)
    {
        if (address == "Data/broken")
            _folder.Write("Data/broken.asset", text);
        if (address == "bad")
            _folder.Write("bad.probe", text);
        if (address == "Levels/Broken")
            _folder.Write("Levels/Broken.scene", text);
        // The file does exist outside the root, so the refusal comes from the address leaving the
        // root and not from a missing file.
        _folder.Write("../outside.txt", "outside");
        ContentOperation? seen = null;
        var op = _folder.Content.Load(address, type);
        op.Finished += o => seen = o;

        _folder.Content.Update();
        Assert.Same(op, seen);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Null(op.Result);
        // Only the start is compared, because JSON errors go on with a position after the line
        // number.
        Assert.StartsWith(error, op.Error);
        Assert.Contains($"Warning: {op.Error}", _folder.Logs);
        Assert.Equal(0, _folder.Content.LoadedCount);
    }

    [Fact]
    public void AReadThatTakesTooLongFailsTheUpdateInsteadOfHangingIt()
    {
        // Nobody opens this gate during the test, so the decode is still blocked when the 50 ms
        // limit passes; Dispose opens it afterwards.
        _probe.Gate("slow");
        _folder.Write("slow.probe", "slow");
        _folder.Content.ReadTimeout = TimeSpan.FromMilliseconds(50);
        var op = _folder.Content.Load<ProbeAsset>("slow");
        _folder.Content.Update();
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Equal("content address 'slow' was not read within 0.05 s", op.Error);
    }

    [Fact]
    public void UseFromAnotherThreadIsRefused()
    {
        Exception? error = null;
        // The exception is caught inside the thread and handed out through the variable, since an
        // unhandled one there would end the test process.
        var thread = new Thread(() => error = Record.Exception(() => _folder.Content.Load<TextData>("Text/hello")));
        thread.Start();
        Assert.True(thread.Join(s_wait));
        Assert.IsType<InvalidOperationException>(error);
    }
}
