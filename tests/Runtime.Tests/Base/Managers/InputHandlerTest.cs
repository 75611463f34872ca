/*
 * Calls InputHandler's gesture methods directly and reads back what the peer table in the script
 * VM noted, then checks how the handler attaches to InputManager's events. The handler, its
 * TouchOverUI hook and the events are shared by the whole process. Each test therefore first
 * clears what earlier ones left, and Dispose removes the hook.
 */
using System.Numerics;
using Base.Managers;
using Runtime.Tests.Base.Managers.Helpers;

namespace Runtime.Tests.Base.Managers;

[Collection(ScriptHostCollection.Name)]
public sealed class InputHandlerTest(ScriptHostFixture host) : IDisposable
{
    /// <summary>
    /// The peer notes this as "1 3 (10, 20, 0)": the list's length, the first record's id and its
    /// position.
    /// </summary>
    static readonly List<InputData> s_touches = [new InputData(3, new Vector3(10, 20, 0))];

    public void Dispose() => InputHandler.TouchOverUI = null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DownAndUpAlwaysReachTheScriptsWithTheUIFlagWhileHoldingAndSlidingStopOverTheUI(bool overUI)
    {
        InputHandler.TouchOverUI = () => overUI;
        var handler = InputHandler.Instance;
        // Throws away calls noted by earlier tests, so the final TakeSeen holds just this test's
        // calls.
        host.TakeSeen();

        handler.Down(s_touches);
        handler.Holding(s_touches);
        handler.Sliding(s_touches);
        handler.Up(s_touches);

        string flag = overUI ? "true" : "false";
        string[] expected = overUI
            ? [$"si_down 1 3 (10, 20, 0) {flag}", $"si_up 1 3 (10, 20, 0) {flag}"]
            : [$"si_down 1 3 (10, 20, 0) {flag}", "si_holding 1 3 (10, 20, 0)", "si_sliding 1 3 (10, 20, 0)", $"si_up 1 3 (10, 20, 0) {flag}"];
        Assert.Equal(expected, host.TakeSeen());
    }

    [Fact]
    public void WithNoHookNoTouchIsOverTheUI()
    {
        host.TakeSeen();
        InputHandler.Instance.Down(s_touches);
        InputHandler.Instance.Holding(s_touches);
        Assert.Equal(["si_down 1 3 (10, 20, 0) false", "si_holding 1 3 (10, 20, 0)"], host.TakeSeen());
    }

    /// <summary>
    /// Both teardowns run first so that the count starts from zero whatever ran before. The second
    /// init must add nothing, which the inited flag and the single Down subscriber show.
    /// </summary>
    [Fact]
    public void InitSubscribesOnceUntilDestory()
    {
        var handler = InputHandler.Instance;
        handler.Destory();
        InputManager.Destory();
        handler.init();
        handler.init();
        Assert.True(handler.inited);
        Assert.Single(DownSubscribers());
        handler.Destory();
        InputManager.Destory();
        Assert.False(handler.inited);
        Assert.Empty(DownSubscribers());
    }

    /// <summary>
    /// Code outside InputManager cannot read an event's subscribers, so this reflects on the
    /// private static field behind it. That field is null when nobody is subscribed, which becomes
    /// an empty array.
    /// </summary>
    static Delegate[] DownSubscribers()
    {
        var field = typeof(InputManager).GetField(nameof(InputManager.Down), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        return (field.GetValue(null) as Delegate)?.GetInvocationList() ?? [];
    }
}
