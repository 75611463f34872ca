namespace Base.Net.Interface;

/// <summary>
/// A received message or notice on loan from the native transport (<c>using var packet = NetDLLInterface.TakePacket(handle)</c>):
/// its bytes stay valid until it is disposed, which gives the record back. Disposing twice, or a copy, gives nothing back twice.
/// </summary>
internal ref struct ReceivedPacket
{
    readonly IntPtr _handle;
    readonly byte[]? _block;
    readonly long _serial;
    IntPtr _record;

    internal ReceivedPacket(IntPtr handle, IntPtr record, byte[]? block, int length, long serial)
    {
        _handle = handle;
        _record = record;
        _block = block;
        Length = length;
        _serial = serial;
    }

    /// <summary>True when nothing was waiting, so there is nothing on loan.</summary>
    public readonly bool IsEmpty => _block is null;

    /// <summary>The byte count: 0 and 1 are notices, 2 or more a message.</summary>
    public int Length { get; }

    /// <summary>The message bytes, valid until the lease is disposed.</summary>
    public readonly ReadOnlySpan<byte> Bytes => _block.AsSpan(0, Length);

    // The array that holds the bytes from index 0; it goes back to the transport with the lease.
    internal readonly byte[] Block => _block ?? [];

    /// <summary>Gives the record back to the transport.</summary>
    public void Dispose()
    {
        if (_record != IntPtr.Zero)
        {
            NetDLLInterface.Return(_handle, _record, _serial);
            _record = IntPtr.Zero;
        }
    }
}
