using System.Numerics;
using Engine;

namespace Engine.Tests.Input;

/// <summary>
/// How presses, releases and touches are latched from one frame to the next on the stepped clock: a press and a
/// release between two frames are both seen, a held button is pressed once, a release with no press is no event,
/// and each finger keeps its own phases.
/// </summary>
public sealed class InputLatchTest
{
    /// <summary>What the frame hook read of the key, the left button and the fingers, one line per frame.</summary>
    sealed class FrameReader : Behaviour
    {
        public readonly List<string> Frames = new();

        protected override void OnFrame()
        {
            var input = World.Input;
            var seen = new List<string>();
            if (input.WasKeyPressed(Key.A)) seen.Add("key down");
            if (input.IsKeyHeld(Key.A)) seen.Add("key held");
            if (input.WasKeyReleased(Key.A)) seen.Add("key up");
            if (input.WasMousePressed(0)) seen.Add("mouse down");
            if (input.IsMouseHeld(0)) seen.Add("mouse held");
            if (input.WasMouseReleased(0)) seen.Add("mouse up");
            seen.AddRange(input.Touches.Select(t => $"finger {t.FingerId} {t.Phase} {t.Position.X}"));
            Frames.Add(string.Join(", ", seen));
        }
    }

    static (World World, FrameReader Reader) Start()
    {
        var world = new World();
        var reader = new Entity("reader").Add<FrameReader>();
        world.Frame(world.Time.FixedDelta);
        reader.Frames.Clear();
        return (world, reader);
    }

    public static TheoryData<string, Action<InputState>, Action<InputState>> Buttons => new()
    {
        { "key", i => i.PressKey(Key.A), i => i.ReleaseKey(Key.A) },
        { "mouse", i => i.PressMouse(0), i => i.ReleaseMouse(0) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void APressAndAReleaseBetweenTwoFramesAreBothSeenByTheNextFrameOnly(string name, Action<InputState> press, Action<InputState> release)
    {
        var (world, reader) = Start();
        using (world)
        {
            press(world.Input);
            release(world.Input);
            world.Frame(world.Time.FixedDelta);
            world.Frame(world.Time.FixedDelta);
        }
        Assert.Equal([$"{name} down, {name} up", ""], reader.Frames);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void AButtonHeldAcrossFramesIsPressedOnceAndReleasedOnce(string name, Action<InputState> press, Action<InputState> release)
    {
        var (world, reader) = Start();
        using (world)
        {
            press(world.Input);
            world.Frame(world.Time.FixedDelta);
            // A second press of a held button (a backend that repeats it) is not a new press.
            press(world.Input);
            world.Frame(world.Time.FixedDelta);
            world.Frame(world.Time.FixedDelta * 3);
            release(world.Input);
            world.Frame(world.Time.FixedDelta);
            release(world.Input);
            world.Frame(world.Time.FixedDelta);
        }
        Assert.Equal([$"{name} down, {name} held", $"{name} held", $"{name} held", $"{name} up", ""], reader.Frames);
    }

    [Fact]
    public void AReleaseWhosePressTheGameNeverSawIsNoEventAndFocusLossReleasesHeldKeysOnce()
    {
        var (world, reader) = Start();
        using (world)
        {
            // The button went down outside the window; only its release reaches the game.
            world.Input.ReleaseMouse(0);
            world.Input.ReleaseKey(Key.A);
            world.Frame(world.Time.FixedDelta);
            world.Input.PressKey(Key.A);
            world.Frame(world.Time.FixedDelta);
            world.Input.ReleaseAllKeys();
            world.Input.ReleaseAllKeys();
            world.Frame(world.Time.FixedDelta);
        }
        Assert.Equal(["", "key down, key held", "key up"], reader.Frames);
    }

    [Fact]
    public void APointerReleasedOutsideTheScreenStillEndsItsPressAndItsFinger()
    {
        var (world, reader) = Start();
        using (world)
        {
            world.Input.SetMousePosition(new Vector2(640, 360));
            world.Input.PressMouse(0);
            world.Input.BeginTouch(0, new Vector2(640, 360));
            world.Frame(world.Time.FixedDelta);
            world.Input.SetMousePosition(new Vector2(-50, 900));
            world.Input.MoveTouch(0, new Vector2(-50, 900));
            world.Input.ReleaseMouse(0);
            world.Input.EndTouch(0);
            world.Frame(world.Time.FixedDelta);
            Assert.Equal(new Vector3(-50, 900, 0), world.Input.MousePosition);
            world.Frame(world.Time.FixedDelta);
        }
        Assert.Equal(["mouse down, mouse held, finger 0 Began 640", "mouse up, finger 0 Ended -50", ""], reader.Frames);
    }

    [Fact]
    public void EachFingerKeepsItsOwnIdAndPhases()
    {
        var (world, reader) = Start();
        using (world)
        {
            world.Input.BeginTouch(3, new Vector2(10, 0));
            world.Input.BeginTouch(7, new Vector2(20, 0));
            world.Frame(world.Time.FixedDelta);
            world.Input.MoveTouch(7, new Vector2(25, 0));
            world.Frame(world.Time.FixedDelta);
            world.Input.EndTouch(3);
            world.Input.EndTouch(7, canceled: true);
            // A finger the game never saw cannot move or end.
            world.Input.MoveTouch(9, new Vector2(1, 1));
            world.Input.EndTouch(9);
            world.Frame(world.Time.FixedDelta);
            // An id comes back after its finger ended; a finger that begins and moves before it is read still shows
            // Began, at its last position.
            world.Input.BeginTouch(3, new Vector2(30, 0));
            world.Input.BeginTouch(5, new Vector2(40, 0));
            world.Input.MoveTouch(5, new Vector2(45, 0));
            world.Frame(world.Time.FixedDelta);
        }
        Assert.Equal([
            "finger 3 Began 10, finger 7 Began 20",
            "finger 3 Stationary 10, finger 7 Moved 25",
            "finger 3 Ended 10, finger 7 Canceled 25",
            "finger 3 Began 30, finger 5 Began 45"], reader.Frames);
    }

    [Fact]
    public void MouseButtonsOutsideTheThreeAreRefusedWhenFedAndFalseWhenRead()
    {
        using var world = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.PressMouse(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.ReleaseMouse(-1));
        Assert.False(world.Input.IsMouseHeld(3) || world.Input.WasMousePressed(-1) || world.Input.WasMouseReleased(99));
    }
}
