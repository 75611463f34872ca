/*
 * Runs the demo's bone script in a Lua machine against models loaded from a temporary content
 * folder. The constructor writes the models, the shader and the script before the machine requires
 * the script. The test hands entities over as globals, the script joins its results into the
 * global "seen", and C# compares that string and then the bindings themselves.
 */
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Animation;
using Runtime.Tests.Base.Managers;
using Scripting;

namespace Runtime.Tests.SkinSystem;

/// <summary>The demo's bone functions, as the runtime calls them when it dresses a model: listing the bones, then binding parts.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class BoneScriptsTest : IDisposable
{
    readonly RuntimeFolder _folder = new();
    readonly List<AutoRes> _held = new();
    readonly TestLua _lua;

    public BoneScriptsTest()
    {
        _folder.Write("Skins/Rig.glb", SkinModels.Skeleton())
            .Write("Skins/Tailed.glb", SkinModels.Part("Tailed", ["Tail"]))
            .Write(SkinModels.ShaderAddress, SkinModels.ShaderFile)
            .Write(TestLua.ScriptRoot + "demo/bones.bytes", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "DemoScripts", "bones.bytes")));
        _lua = new TestLua(_folder);
        _lua.Run("require \"demo/bones\"");
    }

    public void Dispose()
    {
        // Handles go first, while the content folder they were loaded from still exists.
        foreach (var handle in _held)
            handle.Dispose();
        _lua.Dispose();
        _folder.Dispose();
    }

    Entity Load(string address)
    {
        var handle = AddressableMgr.loadAsset1(address);
        _held.Add(handle);
        return (Entity)handle.assetSign!.asset!;
    }

    [Fact]
    public void SkinnedPartsFollowTheModelsBonesByNameAndARigidPieceGoesOnItsBone()
    {
        var rig = Load("Skins/Rig.glb");
        var part = Load("Skins/Tailed.glb");
        var rigid = new Entity("Badge");
        _lua.VM.SetGlobal("rig", ScriptValue.FromObject(rig));
        _lua.VM.SetGlobal("part", ScriptValue.FromObject(part));
        _lua.VM.SetGlobal("rigid", ScriptValue.FromObject(rigid));
        // The list holds three bones with the root first. The rigid piece gives 0 both when it is
        // hung on Head and when Wing is missing, so only the warning tells the two apart.
        _lua.Run("""
            local bones = {}
            gi_bones_foreach(bones, rig.Transform)
            seen = #bones .. " " .. bones[1].Entity.Name .. " " .. bones.byName.Head.Entity.Name
              .. " " .. gi_bones_bindbone(part, false, "Head", bones) .. " " .. gi_bones_bindbone(rigid, false, "Head", bones)
              .. " " .. gi_bones_bindbone(rigid, false, "Wing", bones)
            """);

        Assert.Equal("3 Rig Head 1 0 0", _lua.Seen);
        var head = rig.Transform.FindChild("Hips/Head")!;
        var renderer = part.GetInChildren<SkinnedRenderer>()!;
        Assert.Same(head, renderer.BoneOfSlot(0));
        // Slot 1 is Tail, which the rig lacks; it stays unbound without stopping slot 0.
        Assert.Null(renderer.BoneOfSlot(1));
        // The failed Wing call ran last, so this also shows that a missing bone leaves the piece
        // where it was.
        Assert.Same(head, rigid.Transform.Parent);
        Assert.Contains(_folder.Logs, l => l == "Warning: bones: Tailed has bones the model lacks: Tail");
        Assert.Contains(_folder.Logs, l => l == "Warning: bones: the model has no bone Wing for Badge");
    }
}
