/*
 * Starts reading the asset when constructed, and Run later instantiates it under the parent from
 * that same read.
 */
using Engine;

namespace Platform.Content;

/// <summary>An instantiation of a template (or other instantiable asset) under a parent.</summary>
internal sealed class InstantiateOperation : ContentOperation
{
    readonly Transform? _parent;
    /// <summary>
    /// May be null; both overrides hand it to the content system as it is.
    /// </summary>
    readonly ReadJob? _read;

    public InstantiateOperation(ContentSystem content, string address, Transform? parent) : base(content, address)
    {
        _parent = parent;
        _read = content.StartRead(address);
    }

    private protected override bool WaitForReads(TimeSpan timeout) => Content.WaitRead(_read, timeout);

    private protected override object? Run() => Content.InstantiateNow(Address, _read, _parent);
}
