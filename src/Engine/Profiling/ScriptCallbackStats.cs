namespace Engine;

/// <summary>How long the calls of one script callback took while profiling was on, in milliseconds.</summary>
public sealed record ScriptCallbackStats(string Name, long Calls, double TotalMs, double SlowestMs)
{
    /// <summary>The mean time of one call.</summary>
    public double MeanMs => Calls == 0 ? 0 : TotalMs / Calls;
}
