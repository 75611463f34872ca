/*
 * Drives SkinManager, which keeps one character per id, through loading, replacing, tinting,
 * hiding and forgetting parts. Requests only start loads, and parts arrive while frames run, so a
 * test makes its requests, calls Drain and then looks at the skeleton's children, the log and the
 * content's reference counts. The manager's characters and the loader's lists are static and
 * outlive a test, so Dispose empties them and checks that nothing is left.
 */
using System.Numerics;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Animation;
using Runtime.Tests.Base.Managers;
using SkinSystem;

namespace Runtime.Tests.SkinSystem;

/// <summary>
/// Characters assembled from glTF parts loaded through the loader: arrival under the skeleton, binding by bone name,
/// remembered colour and visibility, quick changes, bad records and an id forgotten while its parts load.
/// </summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class CharacterSkinSystemTest : IDisposable
{
    /// <summary>
    /// The Lua test writes this id as a literal 7, so the two must change together.
    /// </summary>
    const int Gid = 7;

    readonly RuntimeFolder _folder = new();
    readonly List<AutoRes> _held = new();

    public CharacterSkinSystemTest()
    {
        // BigHat's 60000 vertices make it a much heavier load than the other hats, Tailed names a
        // bone the skeletons lack, and Broken is text that cannot be parsed as a model.
        _folder.Write("Skins/Rig.glb", SkinModels.Skeleton())
            .Write("Skins/BareRig.glb", SkinModels.Skeleton(skinned: false))
            .Write(SkinModels.ShaderAddress, SkinModels.ShaderFile)
            .Write("Skins/HatA.glb", SkinModels.Part("HatA"))
            .Write("Skins/HatB.glb", SkinModels.Part("HatB"))
            .Write("Skins/BigHat.glb", SkinModels.Part("BigHat", vertices: 60000))
            .Write("Skins/Tailed.glb", SkinModels.Part("Tailed", ["Tail"]))
            .Write("Skins/Broken.glb", "glTF, but not really");
        _ = _folder.Content;
    }

    public void Dispose()
    {
        // The keys are copied so that the loop does not walk the dictionary while remove changes
        // it.
        foreach (int gid in SkinManager.skinPlayers.Keys.ToArray())
            SkinManager.remove(gid);
        // Loads still under way must finish before the folder goes, or they would carry over into
        // the next test.
        Drain();
        Assert.Empty(AddressableMgr.m_tasklist);
        Assert.Empty(AddressableMgr.m_waitlist);
        _folder.Dispose();
    }

    /// <summary>A skeleton instance whose handle the test keeps: a dropped handle would let the collector take it.</summary>
    Entity Skeleton(string address = "Skins/Rig.glb")
    {
        var handle = AddressableMgr.loadAsset1(address);
        _held.Add(handle);
        return (Entity)handle.assetSign!.asset!;
    }

    static void Init(Entity skeleton, params (string Part, string Address)[] parts) =>
        SkinManager.init(Gid, skeleton, parts.Select(p => KeyValuePair.Create(p.Part, p.Address)), false);

    /// <summary>Frames until no load runs or waits, then two more, so released instances are swept.</summary>
    void Drain()
    {
        // Past the deadline the method returns with loads still pending, so a stuck load shows up
        // as a failed assertion and not as a hang.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        using var tick = new ManualResetEventSlim(false);
        while ((AddressableMgr.m_tasklist.Count > 0 || AddressableMgr.m_waitlist.Count > 0) && DateTime.UtcNow < deadline)
        {
            _folder.Frame();
            // Nothing sets the event, so this is a pause of about a millisecond between frames.
            tick.Wait(1);
        }
        _folder.Frame();
        _folder.Frame();
    }

    /// <summary>
    /// Searches the roots of every scene, not just the skeleton, so a part that was detached but
    /// not destroyed is still found.
    /// </summary>
    IEnumerable<Entity> AliveNamed(string name) =>
        _folder.World.Scenes.All.SelectMany(s => s.Roots).SelectMany(Hierarchy).Where(e => e.IsAlive && e.Name == name);

    static IEnumerable<Entity> Hierarchy(Entity root)
    {
        var list = new List<Transform>();
        root.Transform.CollectHierarchy(list);
        return list.Select(t => t.Entity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PartsArriveUnderTheSkeletonAndAreBoundToItsBonesOnlyWhenItsRootIsSkinned(bool skinnedRoot)
    {
        var skeleton = Skeleton(skinnedRoot ? "Skins/Rig.glb" : "Skins/BareRig.glb");
        // Away from the origin, a part left at its world place would show a local position of (-5,
        // 0, 0) and not zero.
        skeleton.Transform.Position = new Vector3(5, 0, 0);
        Init(skeleton, ("Hat", "Skins/HatA.glb"));
        Drain();

        var hat = SkinManager.getSkin(Gid, "Hat")!;
        Assert.Same(skeleton.Transform, hat.Transform.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (hat.Transform.LocalPosition, hat.Transform.LocalRotation, hat.Transform.LocalScale));
        var renderer = hat.GetInChildren<SkinnedRenderer>()!;
        var skeletonHead = skeleton.Transform.FindChild("Hips/Head")!;
        var ownHead = hat.Transform.FindChild("Hips/Head")!;
        Assert.Same(skinnedRoot ? skeletonHead : ownHead, renderer.BoneOfSlot(0));

        // The part follows the skeleton's head, not its own.
        var before = renderer.UpdateSkin()!.Positions[0];
        // A quarter turn moves a vertex bound to this head by more than 0.5; one bound to the
        // part's own head stays put, since that head is not below this one.
        skeletonHead.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var after = renderer.UpdateSkin()!.Positions[0];
        Assert.Equal(skinnedRoot, Vector3.Distance(before, after) > 0.5f);
    }

    [Fact]
    public void PartsAndTheirRecordsReachScriptsThroughTheManager()
    {
        using var lua = new TestLua(_folder);
        // Colour and visibility are set before any frame has run, so they must be remembered and
        // applied on arrival. The numeric key 3 becomes the part name "3".
        lua.Run("""
            local rig = AssetProxy.LoadSyn("Skins/Rig.glb")
            SkinManager.init(7, rig, { Hat = "Skins/HatA.glb", [3] = "Skins/HatB.glb" }, false)
            SkinManager.setSkinColor(7, "Hat", { r = 1, g = 0, b = 0, a = 1 })
            SkinManager.visibleSkin(7, "3", 0)
            """);
        Drain();
        Assert.Equal("HatA", SkinManager.getSkin(Gid, "Hat")!.Name);
        Assert.False(SkinManager.getSkin(Gid, "3")!.ActiveSelf);
        // Hat had no visibility set and counts as visible, "3" was hidden with 0, and the unknown
        // id 99 gives false and no error.
        Assert.Equal("true false false", lua.Eval("""
            return tostring(SkinManager.getSkinVisible(7, "Hat")) .. " " .. tostring(SkinManager.getSkinVisible(7, "3"))
              .. " " .. tostring(SkinManager.getSkinVisible(99, "Hat"))
            """).AsString);
        Assert.Equal(new Color(1, 0, 0, 1), SkinManager.getSkin(Gid, "Hat")!.GetInChildren<SkinnedRenderer>()!.Material!.GetColor(CharacterSkinSystem.MainColorName));
    }

    /// <summary>
    /// The rows swap the heavy hat and the light one, so the later request must win whichever of
    /// the two takes longer to load.
    /// </summary>
    [Theory]
    [InlineData("Skins/BigHat.glb", "Skins/HatB.glb")]
    [InlineData("Skins/HatB.glb", "Skins/BigHat.glb")]
    public void OfTwoQuickChangesOfOnePartTheLaterStaysAndTheEarlierIsReleased(string first, string second)
    {
        var skeleton = Skeleton();
        Init(skeleton, ("Hat", "Skins/HatA.glb"));
        Drain();
        SkinManager.changeSkin(Gid, "Hat", first, 1);
        SkinManager.changeSkin(Gid, "Hat", second, true);
        Drain();

        string secondName = Path.GetFileNameWithoutExtension(second);
        Assert.Equal(secondName, SkinManager.getSkin(Gid, "Hat")!.Name);
        // The filter leaves out the skeleton's own children, such as Hips.
        Assert.Equal([secondName], Enumerable.Range(0, skeleton.Transform.ChildCount).Select(i => skeleton.Transform.GetChild(i).Entity.Name).Where(n => n.Contains("Hat")));
        foreach (var gone in new[] { "HatA", Path.GetFileNameWithoutExtension(first) })
            Assert.Empty(AliveNamed(gone));
        // The replaced part and the overtaken one both give their reference back; only the part on
        // show keeps one.
        Assert.Equal(0, _folder.Content.ReferenceCount("Skins/HatA.glb"));
        Assert.Equal(0, _folder.Content.ReferenceCount(first));
        Assert.Equal(1, _folder.Content.ReferenceCount(second));

        // Started again, the system gives back what it had.
        SkinManager.skinPlayers[Gid].init(skeleton, [], false);
        Drain();
        Assert.Equal(0, _folder.Content.ReferenceCount(second));
        Assert.Null(SkinManager.getSkin(Gid, "Hat"));
    }

    [Fact]
    public void ARecordsColourIsAppliedOnArrivalOnlyOnceOneWasSetAndItsVisibilityAlways()
    {
        var skeleton = Skeleton();
        SkinManager.init(Gid, skeleton, [], false);
        var red = new Color(1, 0, 0, 1);
        // All records are made before their parts are requested. Body gets a visibility but no
        // colour, which is the case where the part must keep its own.
        SkinManager.setSkinColor(Gid, "Hat", red);
        SkinManager.visibleSkin(Gid, "Body", 1);
        SkinManager.visibleSkin(Gid, "Weapon", 2);
        SkinManager.visibleSkin(Gid, "Head", 7);
        SkinManager.changeSkin(Gid, "Hat", "Skins/HatA.glb", 1);
        SkinManager.skinPlayers[Gid].changeSkin("Body", "Skins/HatB.glb", 1);
        SkinManager.skinPlayers[Gid].changeSkin("Weapon", "Skins/Tailed.glb", 2);
        SkinManager.skinPlayers[Gid].changeSkin("Head", "Skins/BigHat.glb", 7);
        Drain();

        Color MainColor(string part) => SkinManager.getSkin(Gid, part)!.GetInChildren<SkinnedRenderer>(includeInactive: true)!.Material!.GetColor(CharacterSkinSystem.MainColorName);
        var own = new Color(SkinModels.PartColor.X, SkinModels.PartColor.Y, SkinModels.PartColor.Z, SkinModels.PartColor.W);
        Assert.Equal(red, MainColor("Hat"));
        // A record without a colour must not paint the part with a default one.
        Assert.Equal(own, MainColor("Body"));
        // The tint went to the part's own copy of the material, not to the model's shared one.
        var model = (Engine.Models.ModelAsset)_folder.LoadHeld("Skins/HatA.glb");
        // A new instance shows the shared material's colour; it would be red had the tint been
        // written there.
        var fresh = model.Instantiate();
        Assert.Equal(own, fresh.GetInChildren<SkinnedRenderer>()!.Material!.GetColor(CharacterSkinSystem.MainColorName));
        EngineObject.DestroyNow(fresh);
        _folder.Content.Release(model);

        // Of the values used here, 2 switches the part off while 1, 3 and 7 leave it on. For 7 the
        // part is active although getSkinVisible says false, so the two answers are not
        // interchangeable.
        Assert.False(SkinManager.getSkin(Gid, "Weapon")!.ActiveSelf);
        Assert.True(SkinManager.getSkin(Gid, "Head")!.ActiveSelf);
        Assert.False(SkinManager.getSkinVisible(Gid, "Head"));
        SkinManager.visibleSkin(Gid, "Weapon", 3);
        Assert.True(SkinManager.getSkin(Gid, "Weapon")!.ActiveSelf);
    }

    [Fact]
    public void BadRecordsAreLoggedByNameAndTheRestOfTheCharacterArrives()
    {
        var skeleton = Skeleton();
        // Two records fail to load, one loads with a bone missing and the last is good; being
        // last, it shows that earlier failures do not stop the rest.
        Init(skeleton, ("Hat", "Skins/Missing.glb"), ("Body", "Skins/Broken.glb"), ("Weapon", "Skins/Tailed.glb"), ("Head", "Skins/HatA.glb"));
        Drain();

        Assert.Contains(_folder.Logs, l => l.StartsWith("Warning") && l.Contains("'Hat'") && l.Contains("'Skins/Missing.glb' did not load"));
        Assert.Contains(_folder.Logs, l => l.StartsWith("Warning") && l.Contains("'Body'") && l.Contains("'Skins/Broken.glb' did not load"));
        Assert.Contains(_folder.Logs, l => l.StartsWith("Warning") && l.Contains("'Weapon'") && l.Contains("no bone 'Tail'"));
        Assert.Null(SkinManager.getSkin(Gid, "Hat"));
        Assert.Null(SkinManager.getSkin(Gid, "Body"));
        Assert.NotNull(SkinManager.getSkin(Gid, "Head"));
        // The bone that has a namesake is bound; the other's vertex keeps its bind place.
        var tailed = SkinManager.getSkin(Gid, "Weapon")!.GetInChildren<SkinnedRenderer>()!;
        Assert.Same(skeleton.Transform.FindChild("Hips/Head"), tailed.BoneOfSlot(0));
        Assert.Null(tailed.BoneOfSlot(1));
        // One of the two slots is bound, so a part with a missing bone is still kept and partly
        // follows the skeleton.
        Assert.Equal(1, tailed.BoundSlotCount);
    }

    [Fact]
    public void ForgettingAnIdWhileItsPartsLoadReleasesThemAsTheyArrive()
    {
        var skeleton = Skeleton();
        Init(skeleton, ("Hat", "Skins/HatA.glb"), ("Body", "Skins/BigHat.glb"));
        // No frame runs between init and remove, so both parts arrive during Drain for an id that
        // is already gone.
        SkinManager.remove(Gid);
        Drain();

        Assert.Empty(AliveNamed("HatA"));
        Assert.Empty(AliveNamed("BigHat"));
        Assert.Equal(0, _folder.Content.ReferenceCount("Skins/HatA.glb"));
        Assert.Equal(0, _folder.Content.ReferenceCount("Skins/BigHat.glb"));
        Assert.Null(SkinManager.getSkin(Gid, "Hat"));
        // For a forgotten id the request is dropped at once: no load is queued, so no Drain is
        // needed before the check.
        SkinManager.changeSkin(Gid, "Hat", "Skins/HatB.glb", 1);
        Assert.Empty(AddressableMgr.m_tasklist);
    }
}
