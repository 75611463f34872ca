using System.Numerics;
using System.Runtime.InteropServices;

namespace Base.Net.Interface;

// The received records of one handle. A message's bytes lie at the start of a pinned array and its packet
// header right behind them, at the next 8-byte boundary; the arrays are kept for reuse. So the receiver copies
// a message once, and the frame pump hands that very array to the script reader. Not thread-safe: the
// connection holds its lock around every call.
internal sealed class PacketRecords
{
    const int SmallestBlockShift = 6;
    const int KeptBytesPerSize = 1 << 20;
    const int KeptBlocksAtLeast = 4;

    readonly Queue<(IntPtr Record, byte[] Block)> _pending = new();
    readonly Dictionary<IntPtr, (byte[] Block, long Serial)> _handedOut = new();
    readonly Stack<byte[]>?[] _free = new Stack<byte[]>?[32];
    long _serial;

    /// <summary>Records waiting to be handed out.</summary>
    public int Waiting => _pending.Count;

    /// <summary>Queues a record of the bytes (none for a notice of length 0).</summary>
    public void Add(ReadOnlySpan<byte> bytes)
    {
        int at = HeaderOffset(bytes.Length);
        byte[] block = Rent(at + Marshal.SizeOf<SNetClientPacket>());
        bytes.CopyTo(block);
        var header = new SNetClientPacket
        {
            m_pvBuffer = Marshal.UnsafeAddrOfPinnedArrayElement(block, 0),
            m_wLength = (ushort)bytes.Length,
        };
        MemoryMarshal.Write(block.AsSpan(at), in header);
        _pending.Enqueue((Marshal.UnsafeAddrOfPinnedArrayElement(block, at), block));
    }

    /// <summary>Hands out the next record with its array and a serial that tells this loan from a later one of the same array; zero when none waits.</summary>
    public IntPtr Take(out byte[]? block, out long serial)
    {
        if (!_pending.TryDequeue(out var next))
        {
            block = null;
            serial = 0;
            return IntPtr.Zero;
        }
        serial = ++_serial;
        block = next.Block;
        _handedOut.Add(next.Record, (next.Block, serial));
        return next.Record;
    }

    /// <summary>Takes a handed-out record back for reuse; false when it is not handed out (or, with a serial, not under that loan).</summary>
    public bool Release(IntPtr record, long serial = 0)
    {
        if (!_handedOut.TryGetValue(record, out var loan) || (serial != 0 && loan.Serial != serial))
        {
            return false;
        }
        _handedOut.Remove(record);
        Return(loan.Block);
        return true;
    }

    /// <summary>Drops every record, handed out or not, and the kept arrays.</summary>
    public void Clear()
    {
        _pending.Clear();
        _handedOut.Clear();
        Array.Clear(_free);
    }

    // The header lies behind the bytes at an 8-byte boundary, where its pointer field is aligned.
    static int HeaderOffset(int length) => (length + 7) & ~7;

    byte[] Rent(int size)
    {
        int shift = SizeShift(size);
        if (_free[shift] is { Count: > 0 } kept)
        {
            return kept.Pop();
        }
        // Pinned, so that the header's pointer to the bytes stays true while the record lives.
        return GC.AllocateUninitializedArray<byte>(1 << shift, pinned: true);
    }

    void Return(byte[] block)
    {
        int shift = SizeShift(block.Length);
        Stack<byte[]> kept = _free[shift] ??= new Stack<byte[]>();
        if (kept.Count < KeptBlocksAtLeast || (long)kept.Count * block.Length < KeptBytesPerSize)
        {
            kept.Push(block);
        }
    }

    static int SizeShift(int size) => Math.Max(SmallestBlockShift, BitOperations.Log2((uint)size - 1) + 1);
}
