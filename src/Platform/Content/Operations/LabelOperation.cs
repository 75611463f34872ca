namespace Platform.Content;

/// <summary>A load of every asset a catalog label names; it succeeds only when all of them load.</summary>
internal sealed class LabelOperation : ContentOperation
{
    readonly IReadOnlyList<string>? _addresses;
    readonly ReadJob?[] _reads;

    public LabelOperation(ContentSystem content, string label, IReadOnlyList<string>? addresses) : base(content, label)
    {
        _addresses = addresses;
        _reads = addresses is null ? [] : addresses.Select(a => content.StartRead(a)).ToArray();
    }

    private protected override bool WaitForReads(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)Math.Ceiling(timeout.TotalMilliseconds);
        foreach (var read in _reads)
            if (!Content.WaitRead(read, TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64))))
                return false;
        return true;
    }

    private protected override object? Run() =>
        _addresses is null
            ? throw new ContentException(Address, $"{Describe()} is not in {ContentCatalog.FileName}")
            : Content.AcquireLabel(Address, _addresses, _reads);

    private protected override string Describe() => $"content label '{Address}'";
}
