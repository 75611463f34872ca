using Engine;
using Platform.Content;
using Scripting;

namespace Base.Managers.Resource.Addressable;

public static partial class AddressableMgr
{
    /// <summary>The synchronous read of a script file; one instance serves every read.</summary>
    public sealed class AddressLuaTask : AddressBaseTask
    {
        /// <summary>Reads the text asset at <paramref name="address"/> on the spot and returns a copy of its bytes, or null.</summary>
        public override byte[]? load(string address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func,
            Transform? parent, Action<AutoRes?, object?>? action, object? actionParams)
        {
            resAddress = address;
            if (WaitNow(Content.Load<TextData>(address)) is not TextData text)
                return null;
            var bytes = text.ToArray();
            // The bytes are a copy, so the script's asset is not kept loaded.
            Content.Release(text);
            return bytes;
        }
    }
}
