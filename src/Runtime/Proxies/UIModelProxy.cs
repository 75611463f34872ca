using System.Numerics;
using Engine;
using Platform.UI;
using Scripting;

namespace Proxies;

/// <summary>The scripts' flat surface over <see cref="UIModelManager"/>.</summary>
[ScriptVisible]
public static class UIModelProxy
{
    /// <summary>The error raised when the self argument is a UI component without a script table.</summary>
    public const string NotConnected = "self is not connected to lua.";

    /// <summary>Shows a model in a placeholder; <paramref name="act_complete_call"/> is called with <paramref name="self"/> when an action ends.</summary>
    public static UIModel show(string path, UIGraph graph, ScriptFunction? act_complete_call, ScriptTable? self, string? actName,
        Vector3 modelPos, Vector3 modelScale, Vector3 modelRotation, Vector3 cameraPos, Vector3 cameraScale, Vector3 cameraRotation) =>
        UIModelManager.Instance.show(path, graph, actName, modelPos, modelScale, modelRotation, cameraPos, cameraScale, cameraRotation,
            act_complete_call, self);

    /// <summary>
    /// The same with a UI component as self, whose script table would be used; the UI toolkit's components carry
    /// none, so this raises <see cref="NotConnected"/>.
    /// </summary>
    public static UIModel show(string path, UIGraph graph, ScriptFunction? act_complete_call, UIComponent self, string? actName,
        Vector3 modelPos, Vector3 modelScale, Vector3 modelRotation, Vector3 cameraPos, Vector3 cameraScale, Vector3 cameraRotation) =>
        throw new InvalidOperationException(NotConnected);

    /// <summary>Hides a model (pooled or disposed by the manager).</summary>
    public static void hide(UIModel? uiModel, bool dispose) => UIModelManager.Instance.hide(uiModel, dispose);
}
