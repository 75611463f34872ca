using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>Records every position callback of a buffer, in order, as "r5" or "w12".</summary>
public sealed class PositionLog
{
    public readonly List<string> Moves = new();

    public PositionLog(TMemoryBufferEx buffer)
    {
        buffer.OnReadPosChange = pos => Moves.Add($"r{pos}");
        buffer.OnWritePosChange = pos => Moves.Add($"w{pos}");
    }

    public override string ToString() => string.Join(" ", Moves);
}
