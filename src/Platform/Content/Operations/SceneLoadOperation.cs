namespace Platform.Content;

/// <summary>An additive load of a scene file into the world.</summary>
internal sealed class SceneLoadOperation : ContentOperation
{
    readonly ReadJob? _read;

    public SceneLoadOperation(ContentSystem content, string address) : base(content, address)
    {
        _read = content.StartRead(address);
    }

    private protected override bool WaitForReads(TimeSpan timeout) => Content.WaitRead(_read, timeout);

    private protected override object? Run() => Content.BuildScene(Address, _read);
}
