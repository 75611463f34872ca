/*
 * Checks the effects a camera applies to its finished picture: colour grading, vignette, viewports
 * and local volumes. An effect needs both a CameraEffects component on the camera, which the
 * constructor adds, and an EffectVolume with a profile, which Volume creates. Each test shoots the
 * scene and compares pixels with colours worked out by hand from the profile's values, often with
 * a second picture in which the effect must be absent.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using static Engine.Desktop.Tests.Scenery;

namespace Engine.Desktop.Tests.PostProcessing;

[Collection(WindowCollection.Name)]
public sealed class EffectPassTest : IDisposable
{
    const int Width = WindowFixture.Width, Height = WindowFixture.Height;

    readonly WindowFixture _window;
    readonly World _world;
    readonly Camera _camera;
    readonly CameraEffects _effects;

    public EffectPassTest(WindowFixture window)
    {
        _window = window;
        _world = new World(window.Backend);
        _world.Frame(0);
        _camera = Scenery.Eye(new Color(0.1f, 0.1f, 0.2f));
        _effects = _camera.Entity.Add<CameraEffects>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The volume starts as global, so its position does not matter. It is returned so that a test
    /// can turn it into a local one.
    /// </summary>
    EffectVolume Volume(EffectProfile profile, float weight = 1)
    {
        var volume = new Entity("volume").Add<EffectVolume>();
        volume.IsGlobal = true;
        volume.Profile = profile;
        volume.Weight = weight;
        return volume;
    }

    /// <summary>
    /// Grey is the luminance of red, 0.2126. At weight 0.5 red ends halfway there: (1 + 0.2126) / 2
    /// = 0.606 and 0.2126 / 2 = 0.106. Contrast spreads values around 0.5, so 0.6 becomes 0.5 + 0.1
    /// * 2 = 0.7 and 0.5 stays.
    /// </summary>
    public static TheoryData<string, EffectProfile, float, Color, Color> Grades => new()
    {
        { "grey", new EffectProfile { Saturation = 0 }, 1f, Color.Red, new Color(0.2126f, 0.2126f, 0.2126f) },
        { "half grey", new EffectProfile { Saturation = 0 }, 0.5f, Color.Red, new Color(0.606f, 0.106f, 0.106f) },
        { "orange tint", new EffectProfile { Tint = new Color(1, 0.5f, 0) }, 1f, Color.White, new Color(1, 0.5f, 0) },
        { "contrast", new EffectProfile { Contrast = 2 }, 1f, new Color(0.6f, 0.4f, 0.5f), new Color(0.7f, 0.3f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void A_global_volume_grades_the_cube_and_leaving_the_mask_restores_it(string name, EffectProfile profile, float weight, Color cube, Color expected)
    {
        var renderer = Add("cube", BuiltinResources.Cube, Unlit(cube), Vector3.Zero, 2);
        Volume(profile, weight);
        var centre = Screen(_camera, renderer.Transform.Position);

        AssertColor(expected, At(_window.Shoot(_world, "effects " + name), centre));
        // An empty mask takes in no volume, so the same scene must now show the cube's own colour,
        // although volume and component are both still there.
        _effects.VolumeMask = 0;
        AssertColor(cube, At(_window.Shoot(_world, "effects " + name + " masked out"), centre));
    }

    [Fact]
    public void A_vignette_darkens_the_corners_of_the_scene_but_not_the_screen_list_over_it()
    {
        Add("white wall", BuiltinResources.Quad, Unlit(Color.White), Vector3.Zero, 30);
        Volume(new EffectProfile { VignetteIntensity = 0.8f, VignetteSmoothness = 0.5f });
        new Entity("overlay").Add<CornerPatch>();

        var picture = _window.Shoot(_world, "effects vignette");
        AssertColor(Color.White, picture.GetPixel(Width / 2, Height / 2));
        // At the corners the vignette has full strength and leaves 1 - 0.8 = 0.2 of the white; at
        // 0.648 it leaves 1 - 0.8 * 0.648 = 0.48. The top left corner is left out here because the
        // patch covers it.
        foreach (var (x, y) in new[] { (1, 1), (Width - 2, 1), (Width - 2, Height - 2) })
            AssertColor(new Color(0.2f, 0.2f, 0.2f), picture.GetPixel(x, y));
        // Halfway along the left edge lies at 0.8 of the way to the corners: smoothstep(0.5, 1, 0.8) = 0.648.
        AssertColor(new Color(0.48f, 0.48f, 0.48f), picture.GetPixel(0, Height / 2));
        // The patch sits in the top left corner, drawn over the graded picture.
        AssertColor(CornerPatch.Colour, picture.GetPixel(2, Height - 3));
    }

    [Fact]
    public void A_later_camera_with_effects_grades_only_its_viewport_over_what_earlier_cameras_drew()
    {
        Add("red wall", BuiltinResources.Quad, Unlit(Color.Red), Vector3.Zero, 30);
        // With the first camera's effects off, grey can come only from the later camera, though
        // the global volume would reach both.
        _effects.Enabled = false;
        Volume(new EffectProfile { Saturation = 0 });
        var later = new Entity("right half").Add<Camera>();
        later.Depth = 1;
        later.CullingMask = 0;
        // Clearing only depth keeps the red already drawn; this camera draws nothing itself, so it
        // grades what the earlier one left.
        later.ClearMode = CameraClear.DepthOnly;
        later.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        later.Entity.Add<CameraEffects>();

        var picture = _window.Shoot(_world, "effects right half");
        AssertColor(Color.Red, picture.GetPixel(Width / 4, Height / 2));
        // Reading two pixels left of the middle and one right of it pins the edge of the grading
        // to the edge of the viewport.
        AssertColor(Color.Red, picture.GetPixel(Width / 2 - 2, 5));
        AssertColor(new Color(0.2126f, 0.2126f, 0.2126f), picture.GetPixel(Width / 2 + 1, 5));
        AssertColor(new Color(0.2126f, 0.2126f, 0.2126f), picture.GetPixel(Width * 3 / 4, Height / 2));
    }

    [Fact]
    public void Walking_into_a_local_volume_turns_its_effects_on()
    {
        var renderer = Add("cube", BuiltinResources.Cube, Unlit(Color.Red), Vector3.Zero, 2);
        var room = Volume(new EffectProfile { Saturation = 0 });
        room.IsGlobal = false;
        // The room lies around z = -10, and the camera's first position must be outside it, or the
        // first picture would already be grey.
        room.Transform.Position = new Vector3(0, 0, -10);
        room.Size = new Vector3(4, 4, 4);
        var centre = Screen(_camera, renderer.Transform.Position);
        AssertColor(Color.Red, At(_window.Shoot(_world, "effects outside room"), centre));

        // One unit from the room's centre, so inside its size of 4. The sample point is not worked
        // out again, so the cube has to cover the same pixel from here.
        _camera.Transform.Position = new Vector3(0, 0, -9);
        AssertColor(new Color(0.2126f, 0.2126f, 0.2126f), At(_window.Shoot(_world, "effects inside room"), centre));
    }

    /// <summary>
    /// Draws a 6 by 6 pixel square at the screen list's origin, the top left. Its pure green would
    /// come out darker if the vignette were applied after the screen list.
    /// </summary>
    sealed class CornerPatch : Behaviour
    {
        public static readonly Color Colour = new(0, 1, 0);

        protected override void OnFrame() => World.Rendering.Screen.FillRect(new Rect(0, 0, 6, 6), Colour);
    }
}
