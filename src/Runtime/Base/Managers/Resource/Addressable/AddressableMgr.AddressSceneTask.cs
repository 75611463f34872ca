using Base.Managers.Helpers;
using Engine;
using Platform.Content;
using Scripting;

namespace Base.Managers.Resource.Addressable;

public static partial class AddressableMgr
{
    /// <summary>An additive scene load; it counts as a task in flight but never waits for a slot. A failed one calls back with no handle.</summary>
    public sealed class AddressSceneTask : AddressBaseTask
    {
        /// <inheritdoc/>
        public override byte[]? load(string address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func,
            Transform? parent, Action<AutoRes?, object?>? action, object? actionParams)
        {
            Store(address, label, mode, data, table, func, action, actionParams);
            Content.LoadScene(address).Finished += OnCompleted;
            return null;
        }

        void OnCompleted(ContentOperation operation)
        {
            try
            {
                if (operation.Status != ContentStatus.Succeeded)
                {
                    Content.World.Log.Error("场景加载失败 " + resAddress);
                    // A script that waits for its scene must hear of the failure, as a failed asset load tells it.
                    Complete(this, null);
                    return;
                }
                var scene = (EngineScene)operation.Result!;
                m_scenelist[resAddress] = scene;
                SceneManager.addScene(resAddress, scene);
                Complete(this, ResourcesManager.Instance.createAutoAsset(scene));
                // Scene switches are the cleanup points: handles dropped with the last scene are finalised now.
                CoreUtility.GCCollect(true);
                Content.World.UnloadUnusedAssets();
            }
            finally
            {
                Retire(this);
            }
        }
    }
}
