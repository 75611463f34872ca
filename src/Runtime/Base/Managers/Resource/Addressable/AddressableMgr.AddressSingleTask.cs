/*
 * Loads one address and wraps the result in a handle for the requester. IsPlainAsset decides
 * whether the address is loaded as an asset or instantiated, and both routes end in OnCompleted.
 * The load method itself returns null, as the result comes only through the completion.
 */
using Engine;
using Platform.Content;
using Scripting;

namespace Base.Managers.Resource.Addressable;

public static partial class AddressableMgr
{
    /// <summary>A load of one address: a plain asset by its extension, otherwise a new instance under the parent.</summary>
    public sealed class AddressSingleTask : AddressBaseTask
    {
        /// <summary>
        /// Set by load and read again in OnCompleted, where it only picks the log text.
        /// </summary>
        bool _plain;

        /// <inheritdoc/>
        public override byte[]? load(string address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func,
            Transform? parent, Action<AutoRes?, object?>? action, object? actionParams)
        {
            Store(address, label, mode, data, table, func, action, actionParams);
            _plain = IsPlainAsset(address);
            // The parent matters only when instantiating; a plain load ignores it.
            var operation = _plain ? Content.Load(address, typeof(object)) : Content.Instantiate(address, parent);
            operation.Finished += OnCompleted;
            return null;
        }

        void OnCompleted(ContentOperation operation)
        {
            try
            {
                AutoRes? handle = null;
                if (operation.Status == ContentStatus.Succeeded)
                    handle = ResourcesManager.Instance.createAutoAsset(operation.Result);
                else if (operation.Status == ContentStatus.Failed)
                    Content.World.Log.Info((_plain ? "加载失败 ==OnCompleted1==== resAddress,resLabel = " : "加载失败 ==OnCompleted==== resAddress,resLabel = ")
                        + resAddress + "," + resLabel);
                // Runs for every status, so a load without success completes with a null handle.
                Complete(this, handle);
            }
            finally
            {
                // Retires the task even if creating the handle or completing throws.
                Retire(this);
            }
        }
    }
}
