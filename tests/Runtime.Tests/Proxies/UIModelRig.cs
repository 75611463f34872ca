using System.Numerics;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Animation;
using Platform.UI;
using Proxies;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Proxies;

/// <summary>
/// A content folder with the UI model camera template, a model, a prop and their UI variants, a headless world with
/// a UI stage, and helpers to show models and step frames as the runtime does (content, frame, load pump).
/// </summary>
public sealed class UIModelRig : IDisposable
{
    public const string Template = """
        { "objects": [ { "name": "Temp", "children": [ { "name": "Eye", "components": [ { "type": "Camera" } ] } ] } ] }
        """;

    public const string Shape = """{ "objects": [ { "name": "Shape", "children": [ { "name": "Bone" } ] } ] }""";

    public RuntimeFolder Folder { get; } = new();

    public UIModelRig()
    {
        Folder.Write(UIModel.modelCommonPath + UIModel.TemplateFile, Template);
        foreach (var name in new[] { "Hero", "Elf", "Orc", "Imp" })
            Folder.Write($"Models/{name}_UI.prefab", Shape);
        Folder.Write("Items/Sword_UI.prefab", Shape);
        _ = Folder.Content;
        Stage = UIStage.Open(Folder.World);
    }

    public UIStage Stage { get; }

    public UIGraph Graph(float width = 64, float height = 48) => new("slot") { Size = new Vector2(width, height) };

    public UIModel Show(string path, UIGraph? graph = null) =>
        UIModelManager.Instance.show(path, graph ?? Graph(), "idle", Vector3.Zero, Vector3.Zero, Vector3.Zero,
            new Vector3(0, 0, -4), Vector3.One, Vector3.Zero, null, null);

    /// <summary>Frames until every load finished (at most two seconds of them).</summary>
    public void Settle()
    {
        for (int i = 0; i < 120 && (AddressableMgr.m_tasklist.Count > 0 || i < 2); i++)
            Frame();
        Assert.Empty(AddressableMgr.m_tasklist);
    }

    public void Frame()
    {
        Folder.Frame();
        AddressableMgr.Update();
    }

    /// <summary>A model handle made in code: an object whose player has the clips given as "model@action" names and lengths.</summary>
    public static AutoRes AnimatedModel(params (string Name, float Length)[] clips)
    {
        var model = new Entity("Animated");
        var player = model.Add<AnimationStatePlayer>();
        player.Controller = AnimationController.FromClips("Animated", clips.Select(c => new MotionClip(c.Name, [], length: c.Length)));
        return ResourcesManager.Instance.createAutoAsset(model);
    }

    public void Dispose()
    {
        Assert.Empty(AddressableMgr.m_tasklist);
        Folder.Dispose();
    }
}
