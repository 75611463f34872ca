/*
 * Checks how AddressableUpdate initialises, looks for newer catalogs and downloads them, with game
 * time moved by hand instead of a real server. Start puts the component on an entity and gives it
 * the FakeUpdates service, then Run steps the world frame by frame. The service ends its
 * operations through that same world's scheduler, so nothing finishes unless frames run. Tests set
 * the service's durations and answers first, then read the component's state, the service's
 * records and the log.
 */
using Engine;
using GameWorld.Addressable;
using Platform.Content;

namespace Runtime.Tests.GameWorld.Addressable;

// Entities join the process-wide current world, so these tests run apart from others that make worlds.
[Collection(Runtime.Tests.Base.Net.Serialize.EngineWorldCollection.Name)]
public sealed class AddressableUpdateTest : IDisposable
{
    const float Step = 1 / 60f;

    readonly World _world = new();
    /// <summary>
    /// Filled by the sink set in the constructor, which stamps messages with world time so that a
    /// test can check when something was said.
    /// </summary>
    readonly List<(float Time, string Message)> _log = new();
    readonly FakeUpdates _service = new();

    public AddressableUpdateTest() => _world.Log.AddSink((_, message) => _log.Add((_world.Time.Time, message)));

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Initialisation would need 6 s, so the message is due just after 5 s, with two frames of
    /// slack (up to about 5.033 s). Running 7 s goes past the moment the late initialisation ends,
    /// which shows that it no longer leads to a check.
    /// </summary>
    [Fact]
    public void AnInitialisationOfSixSecondsIsAbandonedAfterFiveWithConnectTimedOut()
    {
        _service.InitSeconds = 6;
        var update = Start();
        Run(7);

        var timedOut = Assert.Single(_log, l => l.Message == "Connect Timed Out");
        Assert.InRange(timedOut.Time, 5f, 5f + 2 * Step);
        Assert.Equal(0, _service.Checks);
        Assert.False(update.checkingUpdate);
        Assert.True(update.checkUpdateTime > AddressableUpdate.CHECKTIMEMAX);
    }

    /// <summary>
    /// The cases are no catalogs, two catalogs and a failed check. Two names must arrive together
    /// in one download call, and a failed check must start none even though the service has a name
    /// to offer.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, 0)]
    [InlineData(new[] { "first", "second" }, true, 1)]
    [InlineData(new[] { "first" }, false, 0)]
    public void OnlyACheckThatFindsNewerCatalogsStartsOneDownloadForAllOfThem(string[] found, bool checkSucceeds, int downloads)
    {
        _service.Found = found;
        _service.CheckSucceeds = checkSucceeds;
        var update = Start();
        Run(1);

        Assert.Equal(1, _service.Checks);
        Assert.Equal(downloads, _service.Downloads.Count);
        if (downloads > 0)
            Assert.Equal(found, _service.Downloads[0]);
        Assert.Equal(downloads > 0, update.needUpdate);
        Assert.Contains(_log, l => l.Message.StartsWith("检测时长 ", StringComparison.Ordinal) && l.Message.EndsWith("ms", StringComparison.Ordinal));
        Assert.All(_service.Handles, h => Assert.True(h.IsReleased, $"{h} was not released"));
    }

    [Fact]
    public void StartDownLoadBeforeAnyCheckFoundUpdatesDoesNothing()
    {
        // Keeps initialisation pending for the whole 2 s run, so both calls to StartDownLoad come
        // before a check could have found anything.
        _service.InitSeconds = 100;
        var update = Start();
        update.StartDownLoad();
        Run(1);
        update.StartDownLoad();
        Run(1);

        Assert.Empty(_service.Downloads);
        Assert.False(update.isUpdating);
    }

    [Fact]
    public void TheDownloadIsWatchedUntilItEndsAndThenReleased()
    {
        _service.Found = ["catalog"];
        _service.DownloadSeconds = 1;
        var update = Start();
        Run(0.5f);
        Assert.True(update.isUpdating);
        // Half of the 1 s download has passed, less the frames spent on initialising and checking,
        // so the range is kept wide around 0.5.
        Assert.InRange(update.DownloadProgress, 0.2f, 0.8f);
        Run(1);
        Assert.False(update.isUpdating);
        Assert.True(update.updateHandle!.IsReleased);
    }

    [Fact]
    public void TheTimeBudgetIsSharedByEveryCheck()
    {
        // The first initialisation uses 4 s of the budget. The second needs 2 s but has about 1 s
        // left, so it times out and Checks stays at 1.
        _service.InitSeconds = 4;
        var update = Start();
        Run(4.5f);
        Assert.Equal(1, _service.Checks);

        // A second check has only what remains of the five seconds for its initialisation.
        _service.InitSeconds = 2;
        update.StartCheckUpdate();
        Run(3);
        Assert.Single(_log, l => l.Message == "Connect Timed Out");
        Assert.Equal(1, _service.Checks);
    }

    /// <summary>
    /// The entity joins the current world, which is the one made by this test's field. Service and
    /// World must both be set before the first frame or a direct call to the component, since the
    /// fake's operations need the world's scheduler.
    /// </summary>
    AddressableUpdate Start()
    {
        var update = new Entity("update").Add<AddressableUpdate>();
        update.Service = _service;
        _service.World = _world;
        return update;
    }

    void Run(float seconds)
    {
        // Rounding turns the float quotient into whole frames: 0.5 s gives 30 and 7 s gives 420.
        for (int i = 0; i < (int)Math.Round(seconds / Step); i++)
            _world.Frame(Step);
    }

    /// <summary>An update service whose steps end after set stretches of game time, counting what it was asked.</summary>
    sealed class FakeUpdates : IContentUpdateService
    {
        public World? World { get; set; }

        public float InitSeconds { get; set; }

        public float DownloadSeconds { get; set; }

        public string[] Found { get; set; } = [];

        public bool CheckSucceeds { get; set; } = true;

        public int Checks { get; private set; }

        public List<string[]> Downloads { get; } = new();

        /// <summary>
        /// Holds check and download operations but not those of Initialize, so the release
        /// assertion covers just the first two kinds.
        /// </summary>
        public List<UpdateOperation> Handles { get; } = new();

        /// <summary>
        /// InitSeconds is read when the call is made, so changing it later affects the next
        /// initialisation and not one under way.
        /// </summary>
        public UpdateOperation Initialize() => After(InitSeconds, op => op.Succeed(null));

        public UpdateOperation CheckForCatalogUpdates()
        {
            Checks++;
            var op = After(0, o =>
            {
                // Read when the operation ends, not when the check is asked for.
                if (CheckSucceeds)
                    o.Succeed(Found);
                else
                    o.Fail("server down");
            });
            Handles.Add(op);
            return op;
        }

        public UpdateOperation UpdateCatalogs(IReadOnlyList<string> catalogs)
        {
            // Copied so the record keeps the names as they were at the call.
            Downloads.Add(catalogs.ToArray());
            var op = new UpdateOperation("update");
            float start = World!.Time.Time;
            World.Scheduler.Start(Progress(op, start));
            Handles.Add(op);
            return op;
        }

        System.Collections.IEnumerator Progress(UpdateOperation op, float start)
        {
            // With DownloadSeconds at 0 the loop is skipped and the operation succeeds without a
            // division by zero.
            while (World!.Time.Time - start < DownloadSeconds)
            {
                op.Report((World.Time.Time - start) / DownloadSeconds);
                yield return null;
            }
            op.Succeed(null);
        }

        UpdateOperation After(float seconds, Action<UpdateOperation> end)
        {
            var op = new UpdateOperation("step");
            World!.Scheduler.Delay(seconds, () => end(op));
            return op;
        }
    }
}
