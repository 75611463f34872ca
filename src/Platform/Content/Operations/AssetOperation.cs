namespace Platform.Content;

/// <summary>A load of one asset by address, checked against the type asked for.</summary>
internal sealed class AssetOperation : ContentOperation
{
    readonly Type _type;
    readonly ReadJob? _read;

    public AssetOperation(ContentSystem content, string address, Type type) : base(content, address)
    {
        _type = type;
        _read = content.StartRead(address);
    }

    private protected override bool WaitForReads(TimeSpan timeout) => Content.WaitRead(_read, timeout);

    private protected override object? Run() => Content.AcquireAsset(Address, _read, _type).Asset;
}
