namespace Base.Net.Serialize;

// Array fields, shared by the typed streams and the raw serializers: each element goes through the
// serializer's own overload for its type, so one loop serves both directions and both encodings.
internal static class FieldArrays
{
    /// <summary>The element types of the array fields; each serializer has an array overload for each.</summary>
    public const string Numbers = "short ushort int uint long ulong float double";

    private const string NegativeCountError = "Buffer Error: ReadArray: count less than 0";

    // Writes the element count as u16 and then every element.
    public static void WriteCounted<TSer, T>(TSer ar, T[]? val, int maxCount)
        where TSer : TMemoryBufferEx, INetSerializerBase
        where T : struct
    {
        T[] items = Require(val);
        TMemoryBufferEx.CheckFits(items.Length, maxCount, "array elements");
        ar.WriteUShort((ushort)items.Length);
        HandleEach(ar, items, items.Length);
    }

    // Writes the first valCount (as signed 16-bit) elements with no count; nothing when that is not positive.
    public static void WriteFirst<T>(INetSerializerBase ar, T[]? val, int valCount)
        where T : struct
    {
        int count = CountOf(valCount);
        if (count > 0)
        {
            HandleEach(ar, RequireLength(val, count), count);
        }
    }

    // Reads count elements into a new array.
    public static T[] ReadCounted<T>(INetSerializerBase ar, int count)
        where T : struct
    {
        var items = new T[CheckCount(count)];
        HandleEach(ar, items, count);
        return items;
    }

    // Reads the first valCount (as signed 16-bit) elements, into the given array when its length matches.
    public static T[] ReadFirst<T>(INetSerializerBase ar, T[]? val, int valCount)
        where T : struct
    {
        int count = CountOf(valCount);
        T[] items = val is not null && val.Length == count ? val : new T[count];
        HandleEach(ar, items, count);
        return items;
    }

    // Writes the first count objects.
    public static void WriteObjects<T>(INetSerializerBase ar, T[]? val, int count)
        where T : class, INetSerializable, new()
    {
        T[] items = RequireLength(val, count);
        for (int i = 0; i < count; i++)
        {
            T? item = items[i];
            ar.Handle(ref item);
        }
    }

    // Reads count objects into the given array, or a new one when it is null or of another length.
    public static T[] ReadObjects<T>(INetSerializerBase ar, T[]? val, int count)
        where T : class, INetSerializable, new()
    {
        CheckCount(count);
        T[] items = val is not null && val.Length == count ? val : new T[count];
        for (int i = 0; i < count; i++)
        {
            T? item = items[i];
            ar.Handle(ref item);
            items[i] = item ?? throw new InvalidOperationException($"Reading element {i} of {typeof(T).Name}[] left it empty.");
        }
        return items;
    }

    // A count argument is taken as signed 16-bit, as on the wire; a count that is not positive means none.
    public static int CountOf(int valCount) => Math.Max(0, (int)(short)valCount);

    // A negative count can only come from corrupt input.
    public static int CheckCount(int count) => count >= 0 ? count : throw new BufferException(NegativeCountError);

    public static T[] Require<T>(T[]? val) =>
        val ?? throw new ArgumentNullException(nameof(val), $"A null {typeof(T).Name}[] cannot be written; write a value or a null cell.");

    private static T[] RequireLength<T>(T[]? val, int count)
    {
        T[] items = Require(val);
        if (items.Length < count)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"The {typeof(T).Name}[] has only {items.Length} elements.");
        }
        return items;
    }

    // Every serializer handles every element type of Numbers (IArrayElements), so the cast holds for each array field.
    private static void HandleEach<T>(INetSerializerBase ar, T[] items, int count)
        where T : struct
    {
        var element = (IElementHandler<T>)ar;
        for (int i = 0; i < count; i++)
        {
            element.Handle(ref items[i]);
        }
    }
}

/// <summary>A serializer's handling of one element type, which the array fields call for each element.</summary>
internal interface IElementHandler<T>
{
    /// <summary>Writes or reads one element.</summary>
    void Handle(ref T val);
}

/// <summary>The element handlers of every type of <see cref="FieldArrays.Numbers"/>, which every serializer has.</summary>
internal interface IArrayElements : IElementHandler<short>, IElementHandler<ushort>, IElementHandler<int>, IElementHandler<uint>,
    IElementHandler<long>, IElementHandler<ulong>, IElementHandler<float>, IElementHandler<double>
{
}
