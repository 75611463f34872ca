using Base.Net.Serialize;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

// SAFETY: its only pointer is the blob's array, pinned while Lua copies a string out of the range BeginRead checked.
internal static unsafe partial class LuaSerializeHelper
{
    /// <summary>The error of a value type outside 0 to 5.</summary>
    internal const string UnsupportedType = "Lua序列化, 未支持的类型";

    /// <summary>
    /// Reads entries from the read position of <paramref name="data"/> into a new table pushed on the stack: at the
    /// top level (<paramref name="depth"/> 0) up to the end of the data or an end marker, in a nested table up to its
    /// end marker. On an error the caller restores the stack, which discards the partly built table.
    /// </summary>
    internal static void ReadTable(ScriptVM vm, nint L, TMemoryBufferEx data, int depth = 0)
    {
        if (!ScriptResults.Reserve(L, SlotsPerLevel))
            throw new ScriptException($"lua_tbl_load_from_blob_in_lua: the Lua stack cannot hold a table at depth {depth}");
        lua_createtable(L, 0, 0);
        while (depth > 0 || data.Size > 0)
        {
            byte descriptor = data.ReadByte();
            if (descriptor == tblEnd)
                return;
            var valueType = (LuakvType)((descriptor >> 1) & 7);
            if (valueType > LuakvType.Table)
                throw new ScriptException(UnsupportedType);
            PushKey(L, data, (descriptor & 1) == 0 ? LuakvType.String : LuakvType.Integer, (descriptor >> 4) & 3);
            PushValue(vm, L, data, valueType, descriptor >> 6, depth);
            lua_rawset(L, -3);
        }
    }

    private static void PushKey(nint L, TMemoryBufferEx data, LuakvType type, int lenType)
    {
        if (type == LuakvType.String)
            PushStringPayload(L, data, lenType);
        else
            lua_pushnumber(L, ReadInteger(data, lenType));
    }

    private static void PushValue(ScriptVM vm, nint L, TMemoryBufferEx data, LuakvType type, int lenType, int depth)
    {
        switch (type)
        {
            case LuakvType.String:
                PushStringPayload(L, data, lenType);
                break;
            case LuakvType.Integer:
                lua_pushnumber(L, ReadInteger(data, lenType));
                break;
            case LuakvType.Number:
                lua_pushnumber(L, data.ReadDouble());
                break;
            case LuakvType.Boolean:
                lua_pushboolean(L, lenType);
                break;
            case LuakvType.Array:
                vm.Values.PushObject(L, ReadBlob(data, ReadInteger(data, lenType)));
                break;
            default:
                if (depth + 1 > MaxDepth)
                    throw new ScriptException($"lua_tbl_load_from_blob_in_lua: tables nest deeper than {MaxDepth} levels");
                ReadTable(vm, L, data, depth + 1);
                break;
        }
    }

    // 1 to 4 bytes; the 4-byte form is signed.
    private static int ReadInteger(TMemoryBufferEx data, int lenType) => lenType switch
    {
        0 => data.ReadByte(),
        1 => data.ReadUShort(),
        2 => data.ReadUShort() | data.ReadByte() << 16,
        _ => data.ReadInt(),
    };

    // Exact strings keep every byte; a terminated one ends at its zero byte, which is consumed too.
    private static void PushStringPayload(nint L, TMemoryBufferEx data, int lenType)
    {
        int length = lenType + 1;
        int consumed = length;
        if (lenType == 3)
        {
            length = data.buffer.AsSpan(data.readPos, data.Size).IndexOf((byte)0);
            // Without a terminator the string runs past the data: ask for one byte more than there is.
            consumed = length < 0 ? data.Size + 1 : length + 1;
        }
        int at = data.BeginRead(consumed, TMemoryBufferEx.ReadError);
        // SAFETY: BeginRead found the bytes inside the array; Lua copies them before the array is unpinned.
        fixed (byte* p = data.buffer)
            lua_pushlstring(L, p + at, (nuint)length);
        data.EndRead(consumed);
    }

    private static TBinaryData ReadBlob(TMemoryBufferEx data, int count)
    {
        int at = data.BeginRead(count, TMemoryBufferEx.ReadError);
        var blob = new TBinaryData(0);
        blob.Reset(data.buffer.AsSpan(at, count).ToArray(), 0, count);
        data.EndRead(count);
        return blob;
    }
}
