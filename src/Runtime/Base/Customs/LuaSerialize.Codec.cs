using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Base.Net.Serialize;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

// The compiled Lua forms of toblob and loadblob (BlobCodec.lua) and the few managed functions they call once per
// blob: to hand the written bytes over, and to take a blob object's bytes. They write the same bytes as the
// managed encoder, and leave to it every case where its exact behaviour (an error, a callback) is at stake.
// SAFETY: its function pointers are [UnmanagedCallersOnly] statics; the raw addresses it takes come only from the
// codec chunk, which removes the helper table from the globals before any script runs.
internal static unsafe partial class LuaSerialize
{
    private const string CodecResource = "Runtime.Base.Customs.BlobCodec.lua";

    // The managed functions reach the codec through this table, which it takes and removes before any script runs.
    private const string HelperTable = "__blob_codec_helpers";

    /// <summary>Blobs the compiled forms have written or read; lets tests see that they, not the managed forms, ran.</summary>
    internal static long CodecCalls { get; private set; }

    /// <summary>
    /// Adds the managed <c>toblob</c> and <c>loadblob</c> as fields of the global table <paramref name="module"/>,
    /// beside the compiled forms in <c>table</c>, for comparisons of the two.
    /// </summary>
    internal static void RegisterManagedForms(ScriptVM state, string module) => state.RegisterModule(module,
    [
        new ScriptNativeFunction("toblob", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&TblSaveToBlob, ReportsErrors: true),
        new ScriptNativeFunction("loadblob", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&TblLoadFromBlob, ReportsErrors: true),
    ]);

    // Read once: every VM that opens the library compiles the same chunk.
    private static readonly Lazy<byte[]> s_codecChunk = new(() =>
    {
        using var stream = typeof(LuaSerialize).Assembly.GetManifestResourceStream(CodecResource)
            ?? throw new InvalidOperationException($"the blob codec's resource '{CodecResource}' is missing");
        var chunk = new byte[stream.Length];
        stream.ReadExactly(chunk);
        return chunk;
    });

    private static void InstallCodec(ScriptVM state)
    {
        state.RegisterModule(HelperTable,
        [
            new ScriptNativeFunction("commit", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Commit, ReportsErrors: true),
            new ScriptNativeFunction("adopt", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Adopt, ReportsErrors: true),
            new ScriptNativeFunction("view", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&View, ReportsErrors: true),
            new ScriptNativeFunction("consume", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Consume, ReportsErrors: true),
        ]);
        using var install = state.Compile(s_codecChunk.Value, "=BlobCodec");
        install.Call(HelperTable, (double)TMemoryBufferEx.MaxBytes);
    }

    // (address, length, newBuffer) -> the blob holding the length bytes at address, or nothing when the managed
    // encoder must write it: the shared buffer follows its writes through a callback or only measures them, or
    // the bytes exceed the buffer limit (whose error names the size where the managed writes cross it).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Commit(nint L)
    {
        try
        {
            binDataBuff.Reset();
            nint address = (nint)lua_tonumber(L, 1);
            double length = lua_tonumber(L, 2);
            if (length > TMemoryBufferEx.MaxBytes || binDataBuff.OnWritePosChange is not null || binDataBuff.isGettingSize)
                return 0;
            TBinaryData target = lua_toboolean(L, 3) != 0 ? new TBinaryData() : binDataBuff;
            // SAFETY: the codec passes the address of its own scratch bytes and a length within them.
            target.WriteSpan(new ReadOnlySpan<byte>((void*)address, (int)length));
            ScriptVM.FromCallback(L).Values.PushObject(L, target);
            CodecCalls++;
            return 1;
        }
        catch (Exception e)
        {
            binDataBuff.Reset();
            return Fail(L, "lua_TblSaveToBlob", e);
        }
    }

    // (text, used) -> true once the shared buffer holds the text with used bytes read, as the managed loadblob
    // leaves it; nothing when a callback or measuring mode on the shared buffer asks for the managed reads.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Adopt(nint L)
    {
        try
        {
            var shared = binDataBuff;
            if (shared.OnWritePosChange is not null || shared.OnReadPosChange is not null || shared.isGettingSize)
                return 0;
            shared.Reset();
            shared.WriteSpan(LuaSerializeHelper.StringAt(L, 1));
            int used = (int)lua_tonumber(L, 2);
            if (used < 0 || used > shared.writePos)
                return 0;
            shared.readPos = used;
            CodecCalls++;
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, "lua_tbl_load_from_blob_in_lua", e);
        }
    }

    // (object, address, capacity) -> the unread byte count of a blob object, its bytes copied to address when they
    // fit in capacity; -1 for anything but a blob whose reads no callback follows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int View(nint L)
    {
        try
        {
            if (ScriptVM.FromCallback(L).Values.ToObject(L, 1) is not TBinaryData blob || blob.OnReadPosChange is not null)
            {
                lua_pushnumber(L, -1);
                return 1;
            }
            int size = blob.Size;
            if (size <= lua_tonumber(L, 3))
            {
                // SAFETY: the codec passes the address of its own scratch bytes and their count.
                blob.buffer.AsSpan(blob.readPos, size).CopyTo(new Span<byte>((void*)(nint)lua_tonumber(L, 2), size));
            }
            lua_pushnumber(L, size);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, "lua_tbl_load_from_blob_in_lua", e);
        }
    }

    // (object, used): moves a blob object's read position past the bytes the codec read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Consume(nint L)
    {
        try
        {
            if (ScriptVM.FromCallback(L).Values.ToObject(L, 1) is TBinaryData blob)
            {
                int used = (int)lua_tonumber(L, 2);
                if (used >= 0 && used <= blob.Size)
                    blob.readPos += used;
                CodecCalls++;
            }
            return 0;
        }
        catch (Exception e)
        {
            return Fail(L, "lua_tbl_load_from_blob_in_lua", e);
        }
    }
}
