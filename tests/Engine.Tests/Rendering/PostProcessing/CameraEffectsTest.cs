/*
 * Checks how effect volumes combine into the settings a camera uses. Evaluate starts from the
 * neutral settings, goes through the volumes that are enabled, on a layer of the mask and either
 * global or around the camera, and blends each profile in by weight from low to high priority.
 * Most tests add volumes through one helper and compare the evaluated fields; the last loads the
 * same setup from scene JSON.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;

namespace Engine.Tests.Rendering.PostProcessing;

public sealed class CameraEffectsTest : IDisposable
{
    /// <summary>
    /// A layer number, not a mask: layer 5 is matched by the mask bit 1 &lt;&lt; 5, which is 32.
    /// </summary>
    const int VolumeLayer = 5;

    readonly World _world = new();
    readonly CameraEffects _effects;

    /// <summary>
    /// The camera and its effects sit on one entity, because CameraEffects finds its camera there.
    /// </summary>
    public CameraEffectsTest()
    {
        var camera = new Entity("camera").Add<Camera>();
        _effects = camera.Entity.Add<CameraEffects>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds a volume that by default applies everywhere at full weight, so a test names only what
    /// it varies. The entity name "volume" matters too: the weight test looks for it in the error
    /// message.
    /// </summary>
    static EffectVolume Volume(EffectProfile profile, float priority = 0, float weight = 1, bool global = true, int layer = 0)
    {
        var volume = new Entity("volume") { Layer = layer }.Add<EffectVolume>();
        volume.Profile = profile;
        volume.IsGlobal = global;
        volume.Priority = priority;
        volume.Weight = weight;
        return volume;
    }

    [Fact]
    public void Without_volumes_the_picture_is_left_alone_and_the_camera_is_found_on_the_entity()
    {
        var settings = _effects.Evaluate();
        Assert.Equal(EffectSettings.Neutral, settings);
        Assert.False(settings.ChangesPicture);
        Assert.Same(_effects.Entity.Get<Camera>(), _effects.Camera);
        Assert.Null(new Entity("bare").Add<CameraEffects>().Camera);
    }

    [Fact]
    public void Higher_priority_applies_last_whatever_the_enable_order_and_ties_go_to_the_later_volume()
    {
        // The volume with the higher priority is added first, so plain creation order would give
        // 0.8 instead of 0.2.
        Volume(new EffectProfile { Saturation = 0.2f }, priority: 10);
        Volume(new EffectProfile { Saturation = 0.8f }, priority: -3);
        Assert.Equal(0.2f, _effects.Evaluate().Saturation, 5);

        // Same priority as the first volume but added later, so it is applied on top and its 0.6
        // replaces 0.2.
        Volume(new EffectProfile { Saturation = 0.6f }, priority: 10);
        Assert.Equal(0.6f, _effects.Evaluate().Saturation, 5);
    }

    [Fact]
    public void Weights_move_part_of_the_way_and_fields_a_profile_leaves_out_come_from_below()
    {
        Volume(new EffectProfile { Saturation = 0f, Tint = new Color(1, 0, 0) }, priority: 0);
        // At weight 0.25 saturation goes from 0 a quarter of the way to 1, giving 0.25, and the
        // vignette from the neutral 0 to 0.25 * 0.8 = 0.2. The tint is not set here, so the red
        // from below stays.
        Volume(new EffectProfile { Saturation = 1f, VignetteIntensity = 0.8f }, priority: 1, weight: 0.25f);

        var settings = _effects.Evaluate();
        Assert.Equal(0.25f, settings.Saturation, 5);
        Assert.Equal(new Color(1, 0, 0), settings.Tint);
        Assert.Equal(0.2f, settings.VignetteIntensity, 5);
        Assert.Equal(1f, settings.Contrast);
        Assert.Equal(EffectSettings.Neutral.VignetteSmoothness, settings.VignetteSmoothness);
        Assert.True(settings.ChangesPicture);
    }

    [Fact]
    public void Tints_blend_in_colour_space_and_values_stay_in_range()
    {
        // The limits apply after blending. At half weight contrast goes from 1 towards -2 and
        // reaches -0.5, which becomes 0, and the vignette reaches 1.5, which becomes 1; limiting
        // the profile values first would give 0.5 for both. The tint lands halfway between white
        // and blue, and its alpha of 0.3 has no effect.
        Volume(new EffectProfile { Tint = new Color(0, 0, 1, 0.3f), Contrast = -2f, VignetteIntensity = 3f, VignetteSmoothness = -1f, Saturation = -1f }, weight: 0.5f);
        var settings = _effects.Evaluate();
        Assert.Equal(new Color(0.5f, 0.5f, 1f), settings.Tint);
        Assert.Equal(0f, settings.Saturation);
        Assert.Equal(0f, settings.Contrast);
        Assert.Equal(1f, settings.VignetteIntensity);
        Assert.Equal(0f, settings.VignetteSmoothness);
    }

    /// <summary>
    /// A mask of -1 has all bits set and matches every layer, 32 matches layer 5, 64 only layer 6,
    /// and 0 none. The volume is global, so being global does not bypass the mask.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1 << VolumeLayer, true)]
    [InlineData(1 << (VolumeLayer + 1), false)]
    [InlineData(0, false)]
    public void Only_volumes_on_a_layer_of_the_mask_count_global_ones_included(int mask, bool applies)
    {
        _effects.VolumeMask = mask;
        Volume(new EffectProfile { Saturation = 0f }, layer: VolumeLayer);
        Assert.Equal(applies ? 0f : 1f, _effects.Evaluate().Saturation);
    }

    /// <summary>
    /// The size (4, 1, 1) at scale 2 gives half extents of 4, 1 and 1. Along the long axis 3.9 is
    /// inside and 4.1 outside; across it 0.9 is inside and 1.1 outside. The last case fits the long
    /// axis but not the short one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(3.9f, 0, 0, true)]
    [InlineData(0, 0.9f, 0, true)]
    [InlineData(0, 1.1f, 0, false)]
    [InlineData(4.1f, 0, 0, false)]
    [InlineData(-2.5f, -2.5f, 0, false)]
    public void A_local_volume_applies_only_while_the_camera_is_inside_its_turned_and_scaled_box(float x, float y, float z, bool inside)
    {
        var local = Volume(new EffectProfile { Contrast = 2f }, global: false);
        local.Size = new Vector3(4, 1, 1);
        local.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.LocalScale = new Vector3(2, 2, 2);
        // Turned a quarter about z, so the long axis runs along world y.
        local.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // x and y are measured along the box's own axes. The quarter turn puts the long axis on
        // world y, so x goes there and y goes to world x, around the centre at 10. The box is
        // symmetric, so the signs do not matter.
        _effects.Transform.Position = new Vector3(10 + y, x, z);

        Assert.Equal(inside, local.Contains(_effects.Transform.Position));
        Assert.Equal(inside ? 2f : 1f, _effects.Evaluate().Contrast);

        // Once global, the volume applies even in the cases where the camera is outside its box.
        local.IsGlobal = true;
        Assert.Equal(2f, _effects.Evaluate().Contrast);
    }

    [Fact]
    public void Disabled_inactive_destroyed_weightless_and_empty_volumes_change_nothing()
    {
        // Five volumes share a profile that would remove all saturation, and each is put out of
        // action in a different way, so a single one slipping through changes the result.
        var profile = new EffectProfile { Saturation = 0f };
        Volume(profile).Enabled = false;
        Volume(profile).Entity.SetActive(false);
        EngineObject.DestroyNow(Volume(profile));
        Volume(profile, weight: 0);
        Volume(profile).Profile = null;
        Assert.Equal(EffectSettings.Neutral, _effects.Evaluate());
        // A volume without a profile stays in the world's list, so evaluation has to cope with a
        // null profile.
        Assert.Single(_world.Rendering.EffectVolumes, v => v.Profile is null);
    }

    [Fact]
    public void Volumes_sharing_a_profile_see_its_changes()
    {
        var profile = new EffectProfile { Saturation = 0.5f };
        Volume(profile);
        Assert.Equal(0.5f, _effects.Evaluate().Saturation);
        // Null means "not set", so saturation returns to the neutral 1. The profile is held by
        // reference and read at each evaluation, so no call is needed to announce the change.
        profile.Saturation = null;
        profile.VignetteIntensity = 0.4f;
        var settings = _effects.Evaluate();
        Assert.Equal(1f, settings.Saturation);
        Assert.Equal(0.4f, settings.VignetteIntensity);
    }

    /// <summary>
    /// NaN compares false with everything, so a check that only refuses values below 0 or above 1
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void A_weight_outside_zero_to_one_is_refused_and_named(float weight)
    {
        var volume = Volume(new EffectProfile());
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => volume.Weight = weight);
        Assert.Contains("volume", e.Message);
        // The refused value is not stored.
        Assert.Equal(1f, volume.Weight);
    }

    [Fact]
    public void A_scene_file_sets_up_the_effects_with_a_profile_written_inline_or_named_by_address()
    {
        var grey = new EffectProfile { Saturation = 0f };
        // The resolver answers only for this address and type, so the grey profile arrives only if
        // the loader passes on both.
        _world.AssetResolver = (address, type) => address == "Effects/Grey" && type == typeof(EffectProfile) ? grey : null;
        // The mask 8 is 1 << 3 and so selects layer 3, which both objects use. The second volume
        // does not say it is global and acts as a local box: size 1 at scale 4 reaches 2 units
        // from the origin.
        const string json = """
        {
          "objects": [
            { "name": "Main Camera", "layer": 3, "components": [
                { "type": "Camera" },
                { "type": "CameraEffects", "VolumeMask": 8 },
                { "type": "EffectVolume", "IsGlobal": true, "Priority": 2, "Weight": 0.5,
                  "Profile": { "Tint": "#FF0000", "VignetteIntensity": 0.3 } } ] },
            { "name": "Grey room", "layer": 3, "scale": [4, 4, 4], "components": [
                { "type": "EffectVolume", "Profile": "Effects/Grey", "Size": [1, 1, 1] } ] }
          ]
        }
        """;
        var scene = _world.Scenes.LoadAdditive(SceneFile.Parse(json, "Effects.scene"), "Levels/Effects");
        var camera = scene.Roots[0];
        var effects = camera.Get<CameraEffects>()!;
        var volume = camera.Get<EffectVolume>()!;
        Assert.Equal(8, effects.VolumeMask);
        Assert.Same(camera.Get<Camera>(), effects.Camera);
        Assert.Equal((true, 2f, 0.5f), (volume.IsGlobal, volume.Priority, volume.Weight));
        Assert.Equal(new Color(1, 0, 0), volume.Profile!.Tint);
        Assert.Null(volume.Profile.Saturation);

        // At height 1.9 the camera is within the 2 units of the grey box, and at 2.1 it has left
        // it.
        camera.Transform.Position = new Vector3(0, 1.9f, 0);
        var inside = effects.Evaluate();
        // The grey room takes saturation to 0. The inline profile at weight 0.5 gives a vignette
        // of 0.5 * 0.3 = 0.15 and a tint halfway from white to red.
        Assert.Equal((0f, 0.15f), (inside.Saturation, inside.VignetteIntensity));
        Assert.Equal(new Color(1, 0.5f, 0.5f), inside.Tint);
        camera.Transform.Position = new Vector3(0, 2.1f, 0);
        Assert.Equal(1f, effects.Evaluate().Saturation);
    }
}
