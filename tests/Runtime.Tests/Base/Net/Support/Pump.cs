using System.Diagnostics;
using Base.Net;

namespace Runtime.Tests.Base.Net.Support;

/// <summary>Plays the main thread: runs the frame pump until a condition holds or a deadline passes.</summary>
public static class Pump
{
    public static void Until(Func<bool> condition, string what, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim(false);
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{what}: not within {seconds} s");
            }
            NetClient.Update();
            tick.Wait(2);
        }
    }

    /// <summary>Pumps for the given time, for checks that something does not happen.</summary>
    public static void For(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim(false);
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            NetClient.Update();
            tick.Wait(2);
        }
    }
}
