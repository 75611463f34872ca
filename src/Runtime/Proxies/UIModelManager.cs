using System.Numerics;
using Base.Managers;
using Base.Managers.Resource.Addressable;
using Engine;
using Platform.UI;
using Scripting;

namespace Proxies;

/// <summary>
/// Shows 3D models inside UI placeholders as <see cref="UIModel"/>s and keeps up to ten idle ones per model address,
/// so showing a model again reuses its instance without a load.
/// </summary>
[ScriptVisible]
public sealed class UIModelManager : Singleton<UIModelManager>
{
    /// <summary>Idle models kept per address; one more hidden while this many wait is disposed.</summary>
    public const int MaxIdlePerAddress = 10;

    /// <summary>Idle models by UI-variant address, oldest first.</summary>
    internal readonly Dictionary<string, List<UIModel>> _uiModelPool = new(StringComparer.Ordinal);

    /// <summary>Models whose asset has arrived and that are in use.</summary>
    internal static readonly List<UIModel> _useUIModes = new();

    static int _modelID;

    /// <summary>Each read gives the next model id: 1, 2, ...</summary>
    public int modelID => ++_modelID;

    /// <summary>
    /// Shows the model at (the UI variant of) <paramref name="path"/> in <paramref name="graph"/>: an idle one of that
    /// address is bound to the placeholder again, otherwise a new one is made and its model loaded. A zero scale means 1.
    /// </summary>
    public UIModel show(string path, UIGraph graph, string? actName, Vector3 modelPos, Vector3 modelScale, Vector3 modelRotation,
        Vector3 cameraPos, Vector3 cameraScale, Vector3 cameraRotation, ScriptFunction? act_complete_call, ScriptTable? self)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(graph);
        if (modelScale.LengthSquared() < 9.9999994e-11f)
            modelScale = Vector3.One;
        if (cameraScale.LengthSquared() < 9.9999994e-11f)
            cameraScale = Vector3.One;
        string res = UIVariant(path);
        if (_uiModelPool.TryGetValue(res, out var idle))
        {
            // Models whose objects went with an earlier world cannot be shown again.
            idle.RemoveAll(static m => m.root is not { IsAlive: true });
        }
        if (idle is { Count: > 0 })
        {
            var pooled = idle[0];
            idle.RemoveAt(0);
            pooled.init(graph, actName, modelPos, modelScale, modelRotation, cameraPos, cameraScale, cameraRotation, act_complete_call, self);
            return pooled;
        }
        _uiModelPool.TryAdd(res, new List<UIModel>());
        var model = new UIModel(graph, actName, modelPos, modelScale, modelRotation, cameraPos, cameraScale, cameraRotation, modelID, res,
            act_complete_call, self);
        AddressableMgr.loadAsset(res, null, 0, null, null, null, null, (handle, _) =>
        {
            model.initRes(handle);
            _useUIModes.Add(model);
        }, null);
        return model;
    }

    /// <summary>
    /// Takes a model off its placeholder: it waits for reuse while fewer than ten of its address do, otherwise it is
    /// disposed. <paramref name="dispose"/> is accepted and changes nothing. Hiding a model that already waits only hides it.
    /// </summary>
    public void hide(UIModel? uiModel, bool dispose)
    {
        if (uiModel is null)
            return;
        if (!_uiModelPool.TryGetValue(uiModel.modelRes, out var idle))
            _uiModelPool[uiModel.modelRes] = idle = new List<UIModel>();
        // A second hide must not pool the same model twice, or two shows would hand it to two placeholders.
        if (idle.Contains(uiModel))
            uiModel.hide(false);
        else if (idle.Count < MaxIdlePerAddress && !uiModel.IsDisposed)
        {
            idle.Add(uiModel);
            uiModel.hide(false);
        }
        else
            uiModel.hide(true);
        _useUIModes.Remove(uiModel);
    }

    /// <summary>
    /// The UI variant of an address: "_UI" inserted between the file name and its extension (added at the end when it
    /// has none), backslashes turned into forward slashes; "Dir/Hero.glb" becomes "Dir/Hero_UI.glb".
    /// </summary>
    public static string UIVariant(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] + "_UI" + path[dot..] : path + "_UI";
    }
}
