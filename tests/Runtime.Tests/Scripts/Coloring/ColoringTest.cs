/*
 * Checks the painting scripts in a live engine world: the launcher, the paint snapshot and save,
 * the pen brushes, shader changes, pen colours and joint shadow modes. Each test gets a new world
 * whose data path is a temporary folder, so saved paint lands there and goes with it. Tests that
 * need paint start from ColouredModel, which hands a square to a launcher and runs a frame; the
 * painting components are then read from the model itself.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.MeshKits.Painting;

namespace Runtime.Tests.Scripts.Coloring;

// Engine worlds are process-wide current state: run alone.
[Collection(Runtime.Tests.Base.Managers.RuntimeStateCollection.Name)]
public sealed class ColoringTest : IDisposable
{
    readonly World _world = new();
    readonly string _data = Directory.CreateTempSubdirectory("coloring-").FullName;

    public ColoringTest() => _world.App.DataPath = _data;

    /// <summary>
    /// The world goes before its data folder, so nothing in it is still running when the files are
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The texture coordinates span 0 to 1 once over the square, corner (-1, -1) at (0, 0) and
    /// corner (1, 1) at (1, 1), so the whole texture lies on the mesh without repeating.
    /// </summary>
    static Mesh Square()
    {
        var mesh = new Mesh("Square");
        mesh.SetPositions([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetTexCoords([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetIndices(0, [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    // A model set up the way model_color_lauch sets up the models to colour.
    Entity ColouredModel(string material)
    {
        var model = new Entity("Model");
        model.Add<MeshRenderer>().Mesh = Square();
        model.Get<MeshRenderer>()!.Material = new Material(ShaderRegistry.Lit, material);
        var launch = new Entity("Launch").Add<model_color_lauch>();
        launch.color_list = [model];
        // The launcher gets its list only after it was added, so a frame must pass for it to equip
        // the model; the next line relies on PaintableTexture being there.
        _world.Frame(0.02f);
        // A small texture keeps the tests quick; the pixel coordinates they use must stay below
        // 64.
        model.Get<PaintableTexture>()!.Size = 64;
        return model;
    }

    /// <summary>
    /// Suffixes may be stacked and blanks inside the name go too: "My Body(Clone) (Instance)" loses
    /// both suffixes and its inner space and becomes "MyBody". An empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("Body (Instance)", "Body")]
    [InlineData("Body(Clone)", "Body")]
    [InlineData("My Body(Clone) (Instance)", "MyBody")]
    [InlineData("", "")]
    public void CleanMaterialNamesDropInstanceCloneAndBlanks(string name, string clean) =>
        Assert.Equal(clean, ColorSave.gi_get_meaterial_name(name));

    [Fact]
    public void TheLauncherGivesColouredModelsTheKitAndTheirCountersWatchTheirPaint()
    {
        var model = ColouredModel("Body");
        Assert.NotNull(model.Get<Paintable>());
        Assert.NotNull(model.Get<MaterialCloner>());
        Assert.NotNull(model.Get<ColorSave>());
        var counter = model.Get<ChangeCounter>()!;
        Assert.Same(model.Get<PaintableTexture>(), counter.Monitored);
        // The total is the pixel count of the watched texture, 64 * 64 = 4096, and follows the
        // size set after the launcher ran.
        Assert.Equal(64 * 64, counter.Total);
    }

    [Fact]
    public void EverythingPaintedSinceTheSnapshotTurnsTransparentButAPixelPaintedBackKeepsItsAlpha()
    {
        var model = ColouredModel("Body");
        var save = model.Get<ColorSave>()!;
        var texture = model.Get<PaintableTexture>()!.Texture;
        save.set_alpha_color(); // no snapshot yet: nothing happens
        Assert.Equal(1f, texture.GetPixel(5, 5).A);

        save.set_copy_color();
        var original = texture.GetPixel(10, 10);
        // The comparison is with the snapshot's colours, not with a record of writes: this pixel
        // turns red and back, so it matches again and keeps alpha 1, while the blue one still
        // differs and drops to 0.
        texture.SetPixel(10, 10, Color.Red);
        texture.SetPixel(10, 10, original);
        texture.SetPixel(20, 20, Color.Blue);
        save.set_alpha_color();
        // The texture is fetched again, so the checks hold whether the call edited it in place or
        // put another one there.
        var after = model.Get<PaintableTexture>()!.Texture;
        Assert.Equal(1f, after.GetPixel(10, 10).A);
        Assert.Equal(0f, after.GetPixel(20, 20).A);
        Assert.Equal(1f, after.GetPixel(30, 30).A);
    }

    [Fact]
    public void SavedPaintShowsOnAnotherCopyOfTheModelByItsMaterialsCleanName()
    {
        var model = ColouredModel("Body");
        var paint = model.Get<PaintableTexture>()!;
        paint.Texture.SetPixel(3, 4, Color.Green);
        // The paint is stored under the cleaned material name. "Body" here and "Body(Clone)" below
        // both clean to "Body", which is how the copy finds it.
        model.Get<ColorSave>()!.color_save_tex();

        var copy = new Entity("Copy");
        var material = new Material(ShaderRegistry.Lit, "Body(Clone)");
        copy.Add<MeshRenderer>().Material = material;
        copy.Add<ColorChkMulLoad>();
        // The loader does its work during a frame; before it the material has no painted texture
        // to show.
        _world.Frame(0.02f);
        var shown = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal(Color.Green, shown.GetPixel(3, 4));
    }

    [Fact]
    public void APenWithBothBrushesIgnoresColourAndRadius()
    {
        var pen = new Entity("Pen");
        var launch = pen.Add<color_launch>();
        launch.color_init();
        Assert.NotNull(launch.m_sphere_brush);
        Assert.False(launch.m_hit_input!.Enabled);
        launch.change_color(Color.Blue);
        launch.change_radius(0.3f);
        Assert.Equal((Color.Blue, 0.3f), (launch.get_alpha_color(), launch.get_pen_radius()));

        // From here the pen has both brushes, so the green and 0.7 below are dropped: the sphere
        // brush keeps blue and 0.3, and the pen radius reads 0.
        launch.m_decal_brush = pen.Add<DecalBrush>();
        launch.change_color(Color.Green);
        launch.change_radius(0.7f);
        Assert.Equal(Color.Blue, launch.m_sphere_brush!.Color);
        Assert.Equal(0.3f, launch.m_sphere_brush.Radius);
        Assert.Equal(0f, launch.get_pen_radius());
        // Unlike colour and radius, painting through still reaches the decal brush when both are
        // present.
        launch.color_through(true);
        Assert.Equal(1f, launch.m_decal_brush.NormalBack);
    }

    [Fact]
    public void TheOutlinedToonShaderComesWithAGreenOutlineAndOtherNamesDoNothing()
    {
        var model = new Entity("Model");
        var renderer = model.Add<MeshRenderer>();
        renderer.Material = new Material(ShaderRegistry.Lit);
        var load = model.Add<shader_load>();
        load.change_shader("Something/Else", null);
        Assert.Equal(ShaderRegistry.Lit, renderer.Material!.Shader.Name);
        load.change_shader(ShaderRegistry.ToonOutline, null);
        Assert.Equal(ShaderRegistry.ToonOutline, renderer.Material!.Shader.Name);
        // The caller passes only the shader name and null, so the green and the 3.5 width come
        // with the change itself.
        Assert.Equal(new Color(0, 1, 0, 1), renderer.Material.GetColor(ShaderRegistry.OutlineColorName));
        Assert.Equal(3.5f, renderer.Material.GetFloat(ShaderRegistry.OutlineWidthName));
    }

    [Fact]
    public void AMainBodyColourIsOneValueStepDarkerWithItsHue()
    {
        // The value of a colour is its largest channel: 0.8 - 0.035 = 0.765. The other channels
        // scale by 0.765 / 0.8, so green goes from 0.4 to 0.3825 and the hue stays; alpha comes
        // out as 1 whatever went in.
        var darker = color_pen_setting.Darker(new Color(0.8f, 0.4f, 0.2f, 0.5f), 0.035f);
        Assert.Equal(0.765f, darker.R, 4);
        Assert.Equal(0.4f * 0.765f / 0.8f, darker.G, 4);
        Assert.Equal(1f, darker.A);
    }

    [Fact]
    public void AJointsShadowModeIsSetByNumberAndShadowsOnlyLeavesItOutOfThePicture()
    {
        var joint = new Entity("Joint");
        var renderer = joint.Add<MeshRenderer>();
        var init = new Entity("Joints").Add<Joint_init>();
        init.joint_list = [joint];

        // The first number is the index in joint_list, the second the shadow mode.
        init.change_mater_shadwo(0, 3);
        Assert.Equal(ShadowCasting.ShadowsOnly, renderer.ShadowCasting);
        init.change_mater_shadwo(0, 0);
        Assert.Equal(ShadowCasting.Off, renderer.ShadowCasting);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => init.change_mater_shadwo(0, 7));
        Assert.Contains("0 (off), 1 (on), 2 (two-sided) and 3 (shadows only)", e.Message);
        // A joint that is not there is a warning, not a fault.
        init.change_mater_shadwo(4, 1);
        // Index 4 is past the one-entry list, so the joint keeps the Off set above.
        Assert.Equal(ShadowCasting.Off, renderer.ShadowCasting);
    }
}
