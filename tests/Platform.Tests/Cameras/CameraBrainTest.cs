/*
 * Checks how CameraBrain picks a virtual camera and moves the main camera to it, by cut or by
 * blend. A test builds a CameraRig, adds cameras at distinct X positions and steps the world by
 * fixed deltas, so the main camera's X shows which camera is on screen or how far a blend has
 * come. Changes to cameras become visible only with the next call to Frames. Most blends last one
 * second and advance by 0.25 a frame, which makes four frames a full blend.
 */
using System.Numerics;
using Engine;
using Platform.Cameras;

namespace Platform.Tests.Cameras;

public sealed class CameraBrainTest
{
    /// <summary>
    /// A blend of zero duration: the new camera is fully shown in the first frame.
    /// </summary>
    static readonly CameraBlend Cut = new(0f, BlendEasing.Linear);
    static readonly CameraBlend LinearSecond = new(1f, BlendEasing.Linear);

    /// <summary>
    /// B is added last and so activated last, which is why it wins both ties, including the one
    /// between negative priorities.
    /// </summary>
    [Theory]
    [InlineData(10, 20, "B")]
    [InlineData(20, 10, "A")]
    [InlineData(10, 10, "B")]
    [InlineData(-5, -5, "B")]
    public void TheActiveCameraOfHighestPriorityIsShownAndTheLatestActivatedWinsATie(int priorityA, int priorityB, string shown)
    {
        using var rig = new CameraRig(Cut);
        rig.AddCamera("A", new Vector3(1, 0, 0), priorityA);
        rig.AddCamera("B", new Vector3(2, 0, 0), priorityB);
        rig.Frames(1, 0.1f);
        Assert.Equal(shown, rig.Brain.CurrentCamera?.Name);
        Assert.Equal(shown == "A" ? 1f : 2f, rig.MainPosition.X);
    }

    [Fact]
    public void ReactivatingACameraMakesItTheLatestAndPriorityChangesCountAtOnce()
    {
        using var rig = new CameraRig(Cut);
        var a = rig.AddCamera("A", new Vector3(1, 0, 0));
        var b = rig.AddCamera("B", new Vector3(2, 0, 0));
        var hidden = rig.AddCamera("Hidden", new Vector3(3, 0, 0), priority: 100, active: false);
        rig.Frames(1, 0.1f);
        Assert.Same(b, rig.Brain.CurrentCamera);

        // Going inactive and active again makes A the most recent of two cameras with the default
        // priority of 10, so it now wins the tie that B won before.
        a.Entity.SetActive(false);
        a.Entity.SetActive(true);
        rig.Frames(1, 0.1f);
        Assert.Same(a, rig.Brain.CurrentCamera);

        // One step above A's 10 is enough: priority is compared first, and recency only settles
        // ties.
        b.Priority = 11;
        rig.Frames(1, 0.1f);
        Assert.Same(b, rig.Brain.CurrentCamera);

        hidden.Entity.SetActive(true);
        rig.Frames(1, 0.1f);
        Assert.Same(hidden, rig.Brain.CurrentCamera);
        Assert.Equal(3f, rig.MainPosition.X);
    }

    /// <summary>
    /// B stands at X = 10, so the expected values are ten times the eased weight. At t = 0.25,
    /// linear gives 0.25, ease-in-out 3t² - 2t³ = 0.15625, ease-in t² = 0.0625 and ease-out 1 - (1
    /// - t)² = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(BlendEasing.Linear, 2.5f, 5f, 7.5f)]
    [InlineData(BlendEasing.EaseInOut, 1.5625f, 5f, 8.4375f)]
    [InlineData(BlendEasing.EaseIn, 0.625f, 2.5f, 5.625f)]
    [InlineData(BlendEasing.EaseOut, 4.375f, 7.5f, 9.375f)]
    public void AHigherCameraThatBecomesActiveTakesOverAfterItsBlend(BlendEasing easing, float at25, float at50, float at75)
    {
        using var rig = new CameraRig(new CameraBlend(1f, easing));
        rig.AddCamera("A", Vector3.Zero);
        rig.Frames(1, 0.25f);
        // The first camera has nothing to blend from, so it is cut to even though the default
        // blend lasts a second.
        Assert.Equal((0f, false), (rig.MainPosition.X, rig.Brain.IsBlending));

        var b = rig.AddCamera("B", new Vector3(10, 0, 0), priority: 20);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // The blend already advances in the frame that first sees B, so the three frames
            // sample t = 0.25, 0.5 and 0.75, and the fourth ends it.
            rig.Frames(1, 0.25f);
            Assert.True(rig.Brain.IsBlending);
            Assert.Same(b, rig.Brain.CurrentCamera);
            Assert.Equal(rig.MainPosition.X / 10f, rig.Brain.BlendWeight, 1e-5f);
            seen.Add(rig.MainPosition.X);
        }
        Assert.Equal([at25, at50, at75], seen, (x, y) => MathF.Abs(x - y) < 1e-4f);

        rig.Frames(1, 0.25f);
        Assert.Equal((10f, false, 1f), (rig.MainPosition.X, rig.Brain.IsBlending, rig.Brain.BlendWeight));
    }

    /// <summary>
    /// After four frames B is fully shown at X = 10, and a quarter of the way back to 0 is 7.5.
    /// After two frames the picture is only at 5, so the way back starts there: 5 × 0.75 = 3.75.
    /// Starting from B's own position would give 7.5 in both cases and a visible jump in the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(4, 7.5f)]
    [InlineData(2, 3.75f)]
    public void DeactivatingTheShownCameraBlendsBackFromThePictureOnScreen(int framesShown, float afterOneFrame)
    {
        using var rig = new CameraRig(LinearSecond);
        var a = rig.AddCamera("A", Vector3.Zero);
        rig.Frames(1, 0.25f);
        var b = rig.AddCamera("B", new Vector3(10, 0, 0), priority: 20);
        rig.Frames(framesShown, 0.25f);

        b.Entity.SetActive(false);
        rig.Frames(1, 0.25f);
        Assert.Same(a, rig.Brain.CurrentCamera);
        Assert.Equal(afterOneFrame, rig.MainPosition.X, 1e-4f);
        // The way back takes the full second even when the first blend was cut short, so three
        // more frames complete it.
        rig.Frames(3, 0.25f);
        Assert.Equal((0f, false), (rig.MainPosition.X, rig.Brain.IsBlending));
    }

    [Fact]
    public void TheCameraBlendedFromKeepsFollowingItsTargetUntilTheBlendEnds()
    {
        using var rig = new CameraRig(LinearSecond);
        var target = new Entity("Target");
        var a = rig.AddCamera("A", Vector3.Zero);
        a.FollowTarget = target.Transform;
        a.Entity.Add<FollowAtOffset>().Offset = Vector3.Zero;
        rig.Frames(1, 0.25f);
        rig.AddCamera("B", new Vector3(10, 0, 0), priority: 20);

        // The target moves after the blend's source has been chosen. At half weight the result
        // lies midway between A, now at (0, 4, 0), and B at (10, 0, 0); a frozen A would leave Y
        // at 0.
        target.Transform.Position = new Vector3(0, 4, 0);
        rig.Frames(2, 0.25f);
        Assert.Equal(new Vector3(5, 2, 0), rig.MainPosition);
    }

    [Fact]
    public void WithNoActiveCameraTheMainCameraStaysAndTheNextCameraIsCutTo()
    {
        using var rig = new CameraRig(LinearSecond);
        var a = rig.AddCamera("A", new Vector3(4, 0, 0));
        rig.Frames(1, 0.25f);
        a.Entity.SetActive(false);
        rig.Frames(2, 0.25f);
        Assert.Null(rig.Brain.CurrentCamera);
        Assert.Equal(4f, rig.MainPosition.X);

        rig.AddCamera("B", new Vector3(8, 0, 0));
        rig.Frames(1, 0.25f);
        // A blend from the old position would stand at 5 after this frame, so 8 proves the cut:
        // having had no camera leaves nothing to blend from.
        Assert.Equal((8f, false), (rig.MainPosition.X, rig.Brain.IsBlending));
    }

    [Fact]
    public void ADisabledBrainLeavesTheMainCameraAloneAndCutsWhenEnabledAgain()
    {
        using var rig = new CameraRig(LinearSecond);
        rig.AddCamera("A", new Vector3(4, 0, 0));
        rig.Frames(1, 0.25f);
        rig.Brain.Enabled = false;
        var b = rig.AddCamera("B", new Vector3(8, 0, 0), priority: 20);
        rig.Frames(2, 0.25f);
        Assert.Equal(4f, rig.MainPosition.X);

        // Enabling again starts afresh. The camera shown before the pause is not used as a blend
        // source, or X would be 5 here.
        rig.Brain.Enabled = true;
        rig.Frames(1, 0.25f);
        Assert.Same(b, rig.Brain.CurrentCamera);
        Assert.Equal((8f, false), (rig.MainPosition.X, rig.Brain.IsBlending));
    }

    [Fact]
    public void TheLensIsBlendedAndReachesTheMainCamera()
    {
        using var rig = new CameraRig(LinearSecond);
        var a = rig.AddCamera("A", Vector3.Zero);
        a.Lens = new CameraLens { FieldOfView = 40f, NearClip = 0.5f, FarClip = 100f };
        rig.Frames(1, 0.25f);
        Assert.Equal((40f, 0.5f, 100f), (rig.Main.FieldOfView, rig.Main.NearClip, rig.Main.FarClip));
        // A's lens leaves the aspect unset, and the output then carries the main camera's own.
        Assert.Equal(rig.Main.Aspect, rig.Brain.Output.Lens.Aspect);

        var b = rig.AddCamera("B", Vector3.Zero, priority: 20);
        b.Lens = new CameraLens { FieldOfView = 80f, Orthographic = true, OrthographicSize = 3f, NearClip = 1f, FarClip = 200f };
        rig.Frames(1, 0.25f);
        // A quarter of the way from A to B: field of view 40 to 80 gives 50, near clip 0.5 to 1
        // gives 0.625, far clip 100 to 200 gives 125. A's orthographic size is the default 5, so 5
        // to 3 gives 4.5. The projection flag cannot be interpolated: it is still A's here and is
        // B's at half weight.
        Assert.Equal((50f, false, 4.5f, 0.625f, 125f),
            (rig.Main.FieldOfView, rig.Main.Orthographic, rig.Main.OrthographicSize, rig.Main.NearClip, rig.Main.FarClip));
        rig.Frames(1, 0.25f);
        Assert.True(rig.Main.Orthographic);
        rig.Frames(2, 0.25f);
        Assert.Equal((80f, true, 3f, 1f, 200f),
            (rig.Main.FieldOfView, rig.Main.Orthographic, rig.Main.OrthographicSize, rig.Main.NearClip, rig.Main.FarClip));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2.5f)]
    public void BlendsRunOnTheCameraClockWhichMayIgnoreTheTimeScale(bool ignoreTimeScale, float afterFrame)
    {
        using var rig = new CameraRig(LinearSecond);
        CameraClock.Of(rig.World).IgnoreTimeScale = ignoreTimeScale;
        rig.AddCamera("A", Vector3.Zero);
        rig.Frames(1, 0.25f);
        // Time stops after the first frame has brought the clock to 0.25. The scaled clock stays
        // there and the blend stays at weight 0; the unscaled one reaches 0.5, a quarter of the
        // blend.
        rig.World.Time.TimeScale = 0f;
        rig.AddCamera("B", new Vector3(10, 0, 0), priority: 20);
        rig.Frames(1, 0.25f);
        Assert.Equal(afterFrame, rig.MainPosition.X, 1e-5f);
        Assert.Equal(ignoreTimeScale ? 0.5f : 0.25f, CameraClock.Of(rig.World).Now);
    }

    [Fact]
    public void ABrainWithoutACameraWarnsOnce()
    {
        using var rig = new CameraRig(Cut);
        var lone = new Entity("Lone").Add<CameraBrain>();
        rig.AddCamera("A", new Vector3(1, 0, 0));
        rig.Frames(3, 0.1f);
        // The whole log is compared after three frames, so a repeated warning or any other message
        // fails the test. The rig's own brain keeps working beside the lone one.
        Assert.Equal(["Warning: camera brain on 'Lone' has no Camera to drive"], rig.Log);
        Assert.Null(lone.CurrentCamera);
        Assert.Equal(1f, rig.MainPosition.X);
    }

    /// <summary>
    /// Each lens breaks one rule and leaves its other fields valid; the string is the field that
    /// must be blamed. Both ends of the field of view, 0 and 180, are excluded, and a far clip
    /// equal to the near clip counts against the far clip.
    /// </summary>
    public static TheoryData<CameraLens, string> BadLenses => new()
    {
        { new CameraLens { FieldOfView = 0f }, nameof(CameraLens.FieldOfView) },
        { new CameraLens { FieldOfView = 180f }, nameof(CameraLens.FieldOfView) },
        { new CameraLens { FieldOfView = float.NaN }, nameof(CameraLens.FieldOfView) },
        { new CameraLens { OrthographicSize = 0f }, nameof(CameraLens.OrthographicSize) },
        { new CameraLens { NearClip = 0f }, nameof(CameraLens.NearClip) },
        { new CameraLens { NearClip = 5f, FarClip = 5f }, nameof(CameraLens.FarClip) },
        { new CameraLens { FarClip = float.PositiveInfinity }, nameof(CameraLens.FarClip) },
        { new CameraLens { Aspect = -1f }, nameof(CameraLens.Aspect) },
    };

    [Theory]
    [MemberData(nameof(BadLenses))]
    public void ALensOutOfRangeIsRefusedNamingTheCameraAndTheValue(CameraLens lens, string field)
    {
        using var rig = new CameraRig(Cut);
        var camera = rig.AddCamera("Shot", Vector3.Zero);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => camera.Lens = lens);
        Assert.Equal(field, error.ParamName);
        Assert.Contains("'Shot'", error.Message);
        // The refused lens must leave the old one in place, here the default field of view of 60.
        Assert.Equal(60f, camera.Lens.FieldOfView);
    }

    /// <summary>
    /// NaN is listed apart because it compares false with every number, so a plain test for less
    /// than zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANegativeBlendDurationIsRefused(float duration)
    {
        using var rig = new CameraRig(Cut);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Brain.DefaultBlend = new CameraBlend(duration, BlendEasing.Linear));
        Assert.Equal(0f, rig.Brain.DefaultBlend.Duration);
    }
}
