/*
 * Turns a label request into one engine operation and reports its end to the requester exactly
 * through the path every status shares. The load method stores the request's arguments and returns
 * null at once, since the assets arrive later in OnCompleted. That handler reads the stored
 * fields, so one instance carries one request at a time. It either groups the assets into a handle
 * or passes them to CacheShaders, then completes and retires the task.
 */
using Engine;
using Engine.Rendering;
using Platform.Content;
using Scripting;

namespace Base.Managers.Resource.Addressable;

public static partial class AddressableMgr
{
    /// <summary>
    /// A load of every asset of a label, handed back as one group. The label "shader" instead fills the shader cache
    /// and prepares its variant list, and hands back no handle.
    /// </summary>
    public sealed class AddressMulTask : AddressBaseTask
    {
        /// <summary>The label whose shaders go to the shader cache.</summary>
        public const string ShaderLabel = "shader";

        /// <inheritdoc/>
        public override byte[]? load(string address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func,
            Transform? parent, Action<AutoRes?, object?>? action, object? actionParams)
        {
            // A null label throws here, before the request is stored or an operation started.
            ArgumentNullException.ThrowIfNull(label);
            Store(address, label, mode, data, table, func, action, actionParams);
            Content.LoadLabel(label).Finished += OnCompleted;
            return null;
        }

        void OnCompleted(ContentOperation operation)
        {
            try
            {
                // Stays null for shaders and for any status but success; a status that is neither
                // success nor failure also skips the log.
                AutoRes? handle = null;
                if (operation.Status == ContentStatus.Succeeded)
                {
                    var assets = (IReadOnlyList<object>)operation.Result!;
                    if (resLabel == ShaderLabel)
                        CacheShaders(assets);
                    else
                        handle = ResourcesManager.Instance.createAutoAssets(assets.ToArray());
                }
                else if (operation.Status == ContentStatus.Failed)
                {
                    Content.World.Log.Info("加载失败 ====== resAddress,resLabel = " + resAddress + "," + resLabel);
                }
                Complete(this, handle);
            }
            finally
            {
                // In the finally block so that a throw from the cast, the caching or the
                // completion still retires the task.
                Retire(this);
            }
        }

        static void CacheShaders(IReadOnlyList<object> assets)
        {
            // Assets of other types are skipped, and the last variant set wins: with sets A then
            // B, only B is warmed up.
            var shaders = new List<Shader>();
            ShaderVariantSet? variants = null;
            foreach (var asset in assets)
            {
                if (asset is Shader shader)
                    shaders.Add(shader);
                else if (asset is ShaderVariantSet set)
                    variants = set;
            }
            // Caching comes before the warm-up, which reports variants whose shaders are not
            // registered.
            Shaders.Cache(shaders);
            if (variants?.WarmUp() is { Count: > 0 } missing)
                Content.World.Log.Warning($"shader variants '{variants.Name}' name shaders that are not registered: {string.Join(", ", missing)}");
        }
    }
}
