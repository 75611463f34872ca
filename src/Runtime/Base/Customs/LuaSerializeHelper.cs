using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Base.Net.Serialize;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

/// <summary>
/// The encoder and decoder of table blobs. A blob is a run of entries, one per key/value pair in the VM's own
/// traversal order: a descriptor byte (key type | value type × 2 | key length type × 16 | value length type × 64),
/// the key's payload and the value's payload. A nested table's entries end with <see cref="tblEnd"/>.
/// Errors are thrown as <see cref="ScriptException"/> (the blob's own) or <see cref="BufferException"/> (a short read);
/// the script functions turn them into script errors.
/// </summary>
// SAFETY: its pointers are Lua strings, read only while a stack slot or the table being walked holds them, and blob
// arrays pinned for the Lua call that copies them.
internal static unsafe partial class LuaSerializeHelper
{
    /// <summary>The byte that ends a nested table's entries ("J"); no descriptor can equal it.</summary>
    public const byte tblEnd = 74;

    /// <summary>How deep tables may nest, so a table that contains itself fails instead of exhausting the stack.</summary>
    internal const int MaxDepth = 200;

    // Slots a table level needs on the Lua stack: the table (or the traversal key), a key and a value.
    private const int SlotsPerLevel = 3;

    /// <summary>
    /// Appends the entries of the table at the absolute stack index <paramref name="tableIdx"/> to <paramref name="data"/>,
    /// skipping pairs whose string key equals <paramref name="filter"/> (<c>default</c>: no filter) at every depth.
    /// The stack is left as it was.
    /// </summary>
    internal static void WriteTable(ScriptVM vm, nint L, int tableIdx, TMemoryBufferEx data, ReadOnlySpan<byte> filter, int depth = 0)
    {
        if (!ScriptResults.Reserve(L, SlotsPerLevel))
            throw new ScriptException($"lua_TblSaveToBlob: the Lua stack cannot hold a table at depth {depth}");
        lua_pushnil(L);
        while (lua_next(L, tableIdx) != 0)
        {
            ValInfo key = default;
            ValInfo val = default;
            key.tblFilter = filter;
            val.tblFilter = filter;
            if (ClassifyKey(L, ref key) && ClassifyValue(vm, L, ref val))
                WriteEntry(vm, L, data, ref key, ref val, depth);
            lua_settop(L, -2);
        }
    }

    // The key sits at -2 during the traversal; only its type decides, so a numeric string stays a string.
    private static bool ClassifyKey(nint L, ref ValInfo key)
    {
        switch (lua_type(L, -2))
        {
            case LUA_TNUMBER:
                // A fractional key or one beyond 32 bits has no form in a blob; it is skipped like other keys without one.
                double d = lua_tonumber(L, -2);
                if (!IsInt32(d))
                    return false;
                key.type = LuakvType.Integer;
                key.iVal = (int)d;
                key.lenType = IntegerLengthType(key.iVal);
                return true;
            case LUA_TSTRING:
                key.strBytes = StringAt(L, -2);
                if (IsSet(key.tblFilter) && key.strBytes.SequenceEqual(key.tblFilter))
                    return false;
                key.type = LuakvType.String;
                key.lenType = StringLengthType(key.strBytes.Length);
                return true;
            default:
                return false;
        }
    }

    private static bool ClassifyValue(ScriptVM vm, nint L, ref ValInfo val)
    {
        switch (lua_type(L, -1))
        {
            case LUA_TBOOLEAN:
                val.type = LuakvType.Boolean;
                val.lenType = lua_toboolean(L, -1);
                return true;
            case LUA_TNUMBER:
                double d = lua_tonumber(L, -1);
                if (IsInt32(d))
                {
                    val.type = LuakvType.Integer;
                    val.iVal = (int)d;
                    val.lenType = IntegerLengthType(val.iVal);
                }
                else
                {
                    val.type = LuakvType.Number;
                    val.dbVal = d;
                    val.lenType = 3;
                }
                return true;
            case LUA_TSTRING:
                val.type = LuakvType.String;
                val.strBytes = StringAt(L, -1);
                val.lenType = StringLengthType(val.strBytes.Length);
                return true;
            case LUA_TTABLE:
                val.type = LuakvType.Table;
                val.tblIdx = lua_gettop(L);
                return true;
            case LUA_TUSERDATA:
                // Only blob objects have bytes to store; any other object is skipped.
                if (vm.Values.ToObject(L, -1) is not TBinaryData blob)
                    return false;
                val.type = LuakvType.Array;
                val.tempData = blob;
                val.iVal = blob.Size;
                val.lenType = IntegerLengthType(blob.Size);
                return true;
            default:
                return false;
        }
    }

    private static void WriteEntry(ScriptVM vm, nint L, TMemoryBufferEx data, ref ValInfo key, ref ValInfo val, int depth)
    {
        CheckStorable(ref key, ref key, "key");
        CheckStorable(ref val, ref key, "value");
        if (val.type == LuakvType.Table && depth + 1 > MaxDepth)
            throw new ScriptException($"lua_TblSaveToBlob: tables nest deeper than {MaxDepth} levels at key {Describe(ref key)} (does a table contain itself?)");
        data.WriteByte((byte)((int)key.type | (int)val.type << 1 | key.lenType << 4 | val.lenType << 6));
        WritePayload(data, ref key);
        switch (val.type)
        {
            case LuakvType.Table:
                WriteTable(vm, L, val.tblIdx, data, val.tblFilter, depth + 1);
                data.WriteByte(tblEnd);
                break;
            case LuakvType.Array:
                WriteBlob(data, val.tempData!, val.iVal, val.lenType);
                break;
            default:
                WritePayload(data, ref val);
                break;
        }
    }

    private static void WritePayload(TMemoryBufferEx data, ref ValInfo v)
    {
        switch (v.type)
        {
            case LuakvType.String:
                WriteSpan(data, v.strBytes);
                if (v.lenType == 3)
                    data.WriteByte(0);
                break;
            case LuakvType.Integer:
                data.WriteBytes(v.iVal, v.lenType + 1);
                break;
            case LuakvType.Number:
                data.WriteDouble(v.dbVal);
                break;
        }
    }

    private static void WriteBlob(TMemoryBufferEx data, TBinaryData blob, int count, int lenType)
    {
        data.WriteBytes(count, lenType + 1);
        int at = data.BeginWrite(count);
        if (at < 0)
            return;
        // The source is read only now: when it is the destination itself, the reserve may have moved its bytes.
        blob.buffer.AsSpan(blob.readPos, count).CopyTo(data.buffer.AsSpan(at));
        data.EndWrite(count);
    }

    /// <summary>Appends raw bytes.</summary>
    internal static void WriteSpan(TMemoryBufferEx data, ReadOnlySpan<byte> bytes)
    {
        int at = data.BeginWrite(bytes.Length);
        if (at < 0)
            return;
        bytes.CopyTo(data.buffer.AsSpan(at));
        data.EndWrite(bytes.Length);
    }

    // A terminated string would come back cut at its first zero byte, so such a string is refused rather than stored.
    private static void CheckStorable(ref ValInfo v, ref ValInfo key, string role)
    {
        if (v.type == LuakvType.String && v.lenType == 3 && v.strBytes.Contains((byte)0))
            throw new ScriptException($"lua_TblSaveToBlob: the string {role} of key {Describe(ref key)} contains a zero byte, which a blob string of 4 bytes or more cannot hold");
    }

    // A set filter points into a Lua string, even an empty one; only "no filter" has no reference at all.
    private static bool IsSet(ReadOnlySpan<byte> filter) => !Unsafe.IsNullRef(ref MemoryMarshal.GetReference(filter));

    private static bool IsInt32(double d) => d >= int.MinValue && d <= int.MaxValue && Math.Floor(d) == d;

    /// <summary>The length type of an integer or byte count, taken as an unsigned 32-bit number.</summary>
    internal static int IntegerLengthType(int value)
    {
        uint u = (uint)value;
        return u < 0x100 ? 0 : u < 0x10000 ? 1 : u < 0x1000000 ? 2 : 3;
    }

    /// <summary>The length type of a string of <paramref name="byteCount"/> bytes: exact for 1 to 3, terminated otherwise.</summary>
    internal static int StringLengthType(int byteCount) => byteCount is >= 1 and <= 3 ? byteCount - 1 : 3;

    /// <summary>The bytes of the string (or number, converted in its slot) at a stack index; valid while that slot or a table holds it.</summary>
    internal static ReadOnlySpan<byte> StringAt(nint L, int idx)
    {
        nuint length;
        byte* p = lua_tolstring(L, idx, &length);
        // SAFETY: the string is held by the stack slot or by the table being walked, so its bytes outlive their use here.
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    private static string Describe(ref ValInfo key) => key.type == LuakvType.Integer
        ? key.iVal.ToString(CultureInfo.InvariantCulture)
        : "\"" + Encoding.UTF8.GetString(key.strBytes).Replace("\0", "\\0", StringComparison.Ordinal) + "\"";
}
