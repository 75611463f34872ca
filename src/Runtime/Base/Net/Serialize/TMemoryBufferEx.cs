using Engine;

namespace Base.Net.Serialize;

/// <summary>
/// Growable byte buffer with a read and a write position; the bytes between them are its content. Offers
/// little-endian typed reads and writes, strings in three encodings, a size-measuring mode, compaction of
/// the consumed prefix and callbacks that report every move of either position.
/// </summary>
[ScriptVisible]
public partial class TMemoryBufferEx
{
    internal const int DefaultCapacity = 10240;

    // Past 64 KB an array grows by four times this many bytes at a time.
    private const int GrowthAlignment = 1024;

    /// <summary>The setting that caps a buffer's growth, in megabytes.</summary>
    public const string MaxBufferSetting = "net.maxBufferMB";

    /// <summary>The cap when the settings name none.</summary>
    public const int DefaultMaxBufferMB = 64;

    /// <summary>Largest capacity any buffer grows to, in bytes; growth past it is refused with a <see cref="BufferException"/>.</summary>
    [ScriptHidden]
    public static long MaxBytes { get; set; } = DefaultMaxBufferMB * 1024L * 1024L;

    private byte[] _array;
    internal int writePos;
    internal int readPos;
    internal int defaultSize = 1024;
    internal int needSize;
    private bool _isGettingSize;

    // The write fast paths take one compare against a limit in place of the array's length, the measuring flag
    // and the follower: the limit is the array's length while a write may go straight to the array, and 0 when
    // it must take the slow path. So that no write can pass the array's end, every change of the array, the
    // measuring flag or the write follower goes through RefreshWriteLimits.
    internal int plainWriteLimit;

    // The same for writes whose only follower is the buffer's own (see SetOwnWriteFollower), which they run inline.
    internal int ownFollowerWriteLimit;

    // True while the write follower is the one a subclass set as its own; any other setting clears it.
    private bool _followerIsOwn;

    private Action<int>? _onReadPosChange;

    // The scalar reads fold the read follower into their content check: the content left is masked with this,
    // all ones without a follower and 0 with one, so that a read with a follower finds no content and takes the
    // notifying path. A mask can only shorten the content a read sees, never lengthen it.
    internal int plainReadMask = -1;

    /// <summary>Called with the new read position after a notifying read-side move.</summary>
    public Action<int>? OnReadPosChange
    {
        get => _onReadPosChange;
        set
        {
            _onReadPosChange = value;
            plainReadMask = value is null ? -1 : 0;
        }
    }

    // Declared after the read follower, so that the positions keep their place in the object: the raw reads
    // measured slower with them moved 8 bytes on.
    private Action<int>? _onWritePosChange;

    /// <summary>Called with the new write position after a notifying write-side move.</summary>
    public Action<int>? OnWritePosChange
    {
        get => _onWritePosChange;
        set
        {
            _onWritePosChange = value;
            _followerIsOwn = false;
            RefreshWriteLimits();
        }
    }

    /// <summary>New buffer of 10240 bytes.</summary>
    public TMemoryBufferEx()
        : this(DefaultCapacity)
    {
    }

    /// <summary>New buffer of initSize bytes; −1 means 1024.</summary>
    public TMemoryBufferEx(int initSize)
    {
        if (initSize < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(initSize), initSize, "Buffer capacity must be −1 or more.");
        }
        _array = new byte[initSize == -1 ? defaultSize : initSize];
        RefreshWriteLimits();
    }

    /// <summary>Adopts the array without copying; its whole length is content.</summary>
    public TMemoryBufferEx(byte[] bufferIn)
        : this(bufferIn, 0, bufferIn.Length)
    {
    }

    /// <summary>Adopts the array without copying; content is dataSize bytes from offset.</summary>
    public TMemoryBufferEx(byte[] bufferIn, int offset, int dataSize)
    {
        CheckRange(bufferIn, offset, dataSize);
        _array = bufferIn;
        RefreshWriteLimits();
        readPos = offset;
        writePos = offset + dataSize;
    }

    /// <summary>The backing array (shared, not a copy).</summary>
    public byte[] Buff => _array;

    // The backing array; it changes only through SetArray, which keeps the write limits inside it.
    internal byte[] buffer => _array;

    // True while writes are counted instead of stored.
    internal bool isGettingSize => _isGettingSize;

    /// <summary>Index of the next byte to read; setting it notifies the read callback.</summary>
    public int ReadPos
    {
        get => readPos;
        set
        {
            if (value > writePos)
            {
                throw new BufferException("Buffer Error: ReadPos set: value great than writePos");
            }
            if (value < 0)
            {
                throw new BufferException("Buffer Error: ReadPos set: value less than 0");
            }
            readPos = value;
            OnReadPosChange?.Invoke(value);
        }
    }

    /// <summary>Index one past the last content byte.</summary>
    public int WritePos => writePos;

    /// <summary>Number of unread bytes.</summary>
    public int Size => writePos - readPos;

    /// <summary>Length of the backing array.</summary>
    public int Capacity => buffer.Length;

    /// <summary>Bytes free after the write position.</summary>
    public int Space => buffer.Length - writePos;

    /// <summary>Bytes already read, which compaction can reclaim.</summary>
    public int PreSpace => readPos;

    /// <summary>Always true.</summary>
    public virtual bool IsOpen => true;

    /// <summary>Empties the buffer (both positions 0) without notification.</summary>
    public virtual void Reset()
    {
        readPos = 0;
        writePos = 0;
    }

    /// <summary>Shares rhs's array and copies its positions; no bytes move and nothing is notified.</summary>
    public virtual void Reset(TMemoryBufferEx rhs)
    {
        SetArray(rhs.buffer);
        writePos = rhs.writePos;
        readPos = rhs.readPos;
    }

    /// <summary>Adopts the array; content is dataSize bytes from dataOffset. No notification.</summary>
    public void Reset(byte[] newRefBuffer, int dataOffset, int dataSize)
    {
        CheckRange(newRefBuffer, dataOffset, dataSize);
        SetArray(newRefBuffer);
        readPos = dataOffset;
        writePos = dataOffset + dataSize;
    }

    /// <summary>Makes this buffer a deep copy of rhs's unread bytes, starting at position 0.</summary>
    public void Clone(TMemoryBufferEx rhs)
    {
        // Taken before the reset so that cloning a buffer from itself keeps its content.
        byte[] source = rhs.buffer;
        int offset = rhs.readPos;
        int size = rhs.Size;
        Reset();
        readPos = 0;
        writePos = 0;
        Reserve(size);
        Array.Copy(source, offset, buffer, 0, size);
        writePos = size;
    }

    /// <summary>Makes room for needSize more bytes, by compaction where the consumed prefix suffices, else by growth.</summary>
    public void Reserve(int needSize)
    {
        int capacity = buffer.Length;
        if (capacity - writePos > needSize)
        {
            return;
        }
        if (readPos > needSize)
        {
            MoveDataToBegin();
            return;
        }
        if ((long)writePos + needSize > capacity)
        {
            Grow(needSize);
            return;
        }
        if (readPos > 4096 && readPos > capacity / 3)
        {
            MoveDataToBegin();
        }
    }

    /// <summary>Moves the unread bytes to the start of the array, then notifies the read and the write callback.</summary>
    public void MoveDataToBegin()
    {
        if (readPos == 0)
        {
            return;
        }
        Array.Copy(buffer, readPos, buffer, 0, writePos - readPos);
        writePos -= readPos;
        readPos = 0;
        OnReadPosChange?.Invoke(0);
        OnWritePosChange?.Invoke(writePos);
    }

    /// <summary>The backing array (shared, not a copy).</summary>
    public byte[] GetBuffer() => buffer;

    /// <summary>A new array holding a copy of the unread bytes.</summary>
    public byte[] ToByteArray() => buffer.AsSpan(readPos, writePos - readPos).ToArray();

    /// <summary>A new array holding the first readCount unread bytes.</summary>
    public byte[] ToByteArray(int readCount)
    {
        if (readCount < 0 || readCount > Size)
        {
            throw new ArgumentOutOfRangeException(nameof(readCount), readCount, $"The buffer holds {Size} unread bytes.");
        }
        return buffer.AsSpan(readPos, readCount).ToArray();
    }

    /// <summary>Starts size-measuring mode: writes are counted instead of stored.</summary>
    public void GetSizeBegin()
    {
        _isGettingSize = true;
        needSize = 0;
        RefreshWriteLimits();
    }

    /// <summary>Ends size-measuring mode and returns the byte count the writes since its start would add.</summary>
    public int GetSizeEnd()
    {
        _isGettingSize = false;
        RefreshWriteLimits();
        return needSize;
    }

    /// <summary>No effect.</summary>
    public virtual void Open()
    {
    }

    /// <summary>No effect.</summary>
    public virtual void Close()
    {
    }

    /// <summary>No effect.</summary>
    public virtual void Dispose(bool disposing)
    {
    }

    // Growth copies the unread bytes to the start of a new array; the callbacks are not told of that move.
    // The new array is filled before any field changes, so a failed growth leaves the buffer as it was.
    private void Grow(int needSize)
    {
        try
        {
            long target = (long)(writePos - readPos) + needSize;
            long capacity = buffer.Length == 0 ? defaultSize : buffer.Length;
            while (capacity < target)
            {
                capacity = capacity < 65536 ? capacity * 2 : capacity + 4L * GrowthAlignment;
            }
            if (target > MaxBytes)
            {
                // Sizes come from scripts and peers: one bad length must not take the host's memory.
                throw new BufferException($"Buffer Error: Reserve: {target} bytes exceed the buffer limit of {MaxBytes / (1024 * 1024)} MB ({MaxBufferSetting})");
            }
            capacity = Math.Min(capacity, Math.Min(MaxBytes, Array.MaxLength));
            byte[] grown = new byte[capacity];
            int unread = writePos - readPos;
            Array.Copy(buffer, readPos, grown, 0, unread);
            SetArray(grown);
            readPos = 0;
            writePos = unread;
        }
        catch (Exception e) when (e is OutOfMemoryException or BufferException)
        {
            SerializeLog.Error(e.Message);
            SerializeLog.Error(e.StackTrace ?? "");
            throw;
        }
    }

    // Replaces the backing array.
    private protected void SetArray(byte[] array)
    {
        _array = array;
        RefreshWriteLimits();
    }

    // Makes follower the write follower, as one whose work the subclass's fast paths do inline.
    private protected void SetOwnWriteFollower(Action<int> follower)
    {
        _onWritePosChange = follower;
        _followerIsOwn = true;
        RefreshWriteLimits();
    }

    private void RefreshWriteLimits()
    {
        int length = _array.Length;
        plainWriteLimit = _isGettingSize || _onWritePosChange is not null ? 0 : length;
        ownFollowerWriteLimit = !_isGettingSize && _followerIsOwn ? length : 0;
    }

    private static void CheckRange(byte[] array, int offset, int dataSize)
    {
        if (offset < 0 || dataSize < 0 || (long)offset + dataSize > array.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(dataSize), dataSize,
                $"Content of {dataSize} bytes at offset {offset} does not fit an array of {array.Length} bytes.");
        }
    }
}
