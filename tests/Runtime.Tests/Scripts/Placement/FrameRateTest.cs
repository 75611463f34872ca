/*
 * Drives a FrameRate overlay with two separate clocks, game time stepped by the world and a fake
 * real time, so its arithmetic can be checked exactly. Start adds the overlay and runs its first
 * frame, then Frames advances both clocks until a count is due. The tests share the static fps,
 * client table and log switch, so the constructor and Dispose put these back.
 */
using Base.Log;
using Base.Net;
using Engine;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Scripts.Placement;

/// <summary>The frame-rate overlay: frames counted over a second of real time, the ping of client 1, the labels.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class FrameRateTest : IDisposable
{
    readonly World _world = new();
    /// <summary>
    /// Seconds; only Frames moves it, so the frame run by Start counts as a frame but adds no real
    /// time.
    /// </summary>
    float _realTime;

    public FrameRateTest()
    {
        _world.Time.RealTimeSource = () => _realTime;
        FrameRate.fps = 0;
    }

    public void Dispose()
    {
        // Static state outlives the world: clients left here, or the log switched off by Start,
        // would reach later tests.
        NetClient.clients.Clear();
        LogEx.Enable = true;
        _world.Dispose();
    }

    FrameRate Start(int target = 60, bool enableLog = true)
    {
        var overlay = new Entity("FrameRate").Add<FrameRate>();
        overlay.Fram = target;
        overlay.enableLog = enableLog;
        _world.Frame(0.5f);
        return overlay;
    }

    // Frames whose game time runs at 0.5 s while real time runs at the given step.
    void Frames(int count, float realStep)
    {
        for (int i = 0; i < count; i++)
        {
            _realTime += realStep;
            _world.Frame(0.5f);
        }
    }

    [Fact]
    public void FpsIsTheFramesOverAtLeastASecondOfRealTimeTruncated()
    {
        var overlay = Start(target: 30, enableLog: false);
        Assert.Equal(30, _world.App.TargetFrameRate);
        Assert.False(LogEx.Enable);

        Frames(3, 0.3f);
        Assert.Equal(0, FrameRate.fps);
        Assert.Equal("FPS:0", overlay.fpsLabel!.Text);
        Frames(1, 0.3f);
        // Five frames (the starting one included) over 1.2 s.
        Assert.Equal(4, FrameRate.fps);
        Assert.Equal(0, FrameRate.frameNumber);
        Assert.Equal("FPS:4", overlay.fpsLabel.Text);
        // Seven frames over 1.05 s give 6.67, cut to 6; after six frames only 0.9 s had passed.
        Frames(7, 0.15f);
        Assert.Equal(6, FrameRate.fps);

        float height = overlay.fpsLabel.Parent!.Height;
        Assert.Equal((0, height - 100, 100, 60), (overlay.fpsLabel.X, overlay.fpsLabel.Y, overlay.fpsLabel.Width, overlay.fpsLabel.Height));
        Assert.Equal((0, height - 50), (overlay.pingLabel!.X, overlay.pingLabel.Y));
        Assert.Equal(35, overlay.fpsLabel.FontSize);
    }

    [Fact]
    public void ThePingIsTakenOnlyFromAClientAtIndexOneAmongSeveral()
    {
        var overlay = Start();
        Frames(1, 1f);
        Assert.Equal("", overlay.ping);
        Assert.Equal("Ping:", overlay.pingLabel!.Text);

        // A marker value: it survives the next count because two clients exist but neither has
        // index 1.
        overlay.ping = "42";
        NetClient.clients[0] = new NetClient();
        NetClient.clients[2] = new NetClient();
        Frames(1, 1f);
        Assert.Equal("Ping:42", overlay.pingLabel.Text);

        // A client that is not connected reports -1.
        NetClient.clients[1] = new NetClient();
        Frames(1, 1f);
        Assert.Equal("-1", overlay.ping);
        Assert.Equal("Ping:-1", overlay.pingLabel.Text);
    }
}
