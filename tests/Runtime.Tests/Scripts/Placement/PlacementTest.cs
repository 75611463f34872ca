/*
 * Plays the placing of parts through simulated touches and mouse input on a small world with two
 * slots, Wheel at the origin and Door at x 3. The constructor builds camera, slots, canvas and
 * managers, then runs the frame in which the tray fills. Place takes a part's copy from the tray
 * by finger, and MouseDrag then moves that copy, so tests chain them in this order. Both turn
 * ground points into screen points through the same camera, and run a frame after each input
 * change so that the components see it.
 */
using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.UI;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Scripts.Placement;

/// <summary>The tray, placing a part under a finger and dragging it to its slot with the mouse.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class PlacementTest : IDisposable
{
    const int DragLayer = 8;
    /// <summary>
    /// Created first, since the entities and components made after it belong to this world; xUnit
    /// builds a new instance of the class, and so a new world, for each test case.
    /// </summary>
    readonly World _world = new();
    readonly List<string> _log = [];
    readonly Camera _camera;
    readonly CreateUI _tray;
    readonly DragObject _drag;
    readonly UIComponent _canvas;

    public PlacementTest()
    {
        _world.Log.AddSink((_, message) => _log.Add(message));
        // The layer needs its name before the mask for "Drag" is looked up further down.
        _world.Layers.SetName(DragLayer, "Drag");
        // A camera looking straight down on the ground, where the slots are.
        _camera = new Entity("Camera").Add<Camera>();
        _camera.Transform.Position = new Vector3(0, 10, 0);
        _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // A static field, so Dispose clears it to keep this camera from reaching later tests.
        CameraManager._mainCamera = _camera;

        var parts = new Entity("all_obj");
        foreach (var (name, x) in new[] { ("Wheel", 0f), ("Door", 3f) })
        {
            var slot = new Entity(name);
            slot.Transform.SetParent(parts.Transform);
            slot.Transform.Position = new Vector3(x, 0, 0);
            // The slots have colliders but stay off the drag layer, so a press on one tests the
            // layer mask and not a miss.
            slot.Add<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        }
        // The tray's canvas, laid out for a tall screen and shown at a quarter of its size.
        _canvas = new UIComponent("Canvas") { Scale = new Vector2(0.25f, 0.25f) };
        _canvas.SetSize(1080, 1920);
        UIStage.Open(_world).AddScreen(_canvas);
        var game = new Entity("Game");
        game.Add<SelectObjManager>();
        _tray = game.Add<CreateUI>();
        _tray.all_obj = parts;
        _drag = game.Add<DragObject>();
        _drag.dragLayerMask = _world.Layers.Mask("Drag");
        // The tray is built in this frame from all_obj, which must be set by then; the tests read
        // its dictionaries straight afterwards.
        Frames(1);
    }

    public void Dispose()
    {
        CameraManager._mainCamera = null;
        _world.Dispose();
    }

    void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _world.Frame(0.02f);
    }

    Vector2 Screen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The tray's own instance of the part, hidden until its button is pressed; the entity in
    /// dic_obj is the slot and stays where it is.
    /// </summary>
    Entity Copy(string name) => _tray.dic_image[name].inistateObj!;

    // The middle of a part's tray button as a screen point (origin bottom left).
    Vector2 ButtonPoint(string name)
    {
        // The UI measures Y from the top and input from the bottom, hence the flip. The canvas
        // scale is already in LocalToScreen's result.
        var button = _tray.dic_image[name].button!;
        var middle = button.LocalToScreen(button.Size / 2);
        return new Vector2(middle.X, _world.Input.ScreenSize.Y - middle.Y);
    }

    // Takes a part from the tray with a finger put down on its button and lets it go at a point of the ground.
    Entity Place(string name, Vector3 at, int finger = 2)
    {
        var input = _world.Input;
        input.BeginTouch(finger, ButtonPoint(name));
        // The press needs a frame of its own: the copy must be active before the finger moves away
        // from the button.
        Frames(1);
        Assert.True(Copy(name).ActiveSelf, "the button was not pressed");
        input.MoveTouch(finger, Screen(at));
        Frames(1);
        input.EndTouch(finger);
        Frames(1);
        // The finger is moved once more after it was lifted. A part still tied to it would jump to
        // (-4, 0, -4) and fail the position checks of the callers.
        input.MoveTouch(finger, Screen(new Vector3(-4, 0, -4)));
        Frames(1);
        return Copy(name);
    }

    void MouseDrag(Vector3 from, Vector3 to)
    {
        var input = _world.Input;
        input.SetMousePosition(Screen(from));
        input.PressMouse(0);
        // Press, move and release each get a frame; merged into one, the drag would never be seen
        // at its start point.
        Frames(1);
        input.SetMousePosition(Screen(to));
        Frames(1);
        input.ReleaseMouse(0);
        Frames(1);
    }

    [Fact]
    public void TheTrayHasAButtonAndAHiddenCopyPerPartInOrder()
    {
        Assert.Equal(["Wheel", "Door"], _tray.dic_obj.Keys);
        for (int i = 0; i < 2; i++)
        {
            var image = _tray.dic_image[i == 0 ? "Wheel" : "Door"];
            Assert.Same(_tray.dic_obj[image.Entity.Name], image.inistatePrefab);
            Assert.Same(_canvas, image.button!.Parent);
            Assert.Equal(image.Entity.Name, image.button.Name);
            // Button i is centred 437 - 200 i left of the canvas middle and 853 below it.
            Assert.Equal(new Vector2(540 - 437 + 200 * i - 80, 960 + 853 - 80), image.button.Position);
            // Half of this size is the 80 taken off above: the buttons' corners are at (23, 1733)
            // and (223, 1733) in canvas units.
            Assert.Equal(new Vector2(160, 160), image.button.Size);
            Assert.Equal(image.Entity.Name, image.inistateObj!.Name);
            Assert.False(image.inistateObj.ActiveSelf);
            Assert.NotNull(image.inistateObj.Get<BoxCollider>());
        }
    }

    [Fact]
    public void APartFollowsItsFingerAndStaysWhereTheTouchEnded()
    {
        var wheel = Place("Wheel", new Vector3(1.5f, 0, 1));

        // Place has already moved the lifted finger elsewhere, so finding the part at (1.5, 0, 1)
        // also shows that it was let go.
        Assert.True(wheel.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 1), wheel.Transform.Position) < 0.01f, $"the part is at {wheel.Transform.Position}");
        Assert.Equal(DragLayer, wheel.Layer);
        Assert.False(_tray.dic_image["Wheel"].button!.Visible);
        var manager = SelectObjManager.instance!;
        Assert.Null(manager.currentPlaceObj);
        Assert.False(manager.isDragging || manager.isTouchInput);
    }

    [Fact]
    public void WithoutTouchesTheHeldLeftButtonTakesAPartOutAndLetsItGo()
    {
        var input = _world.Input;
        input.SetMousePosition(ButtonPoint("Door"));
        input.PressMouse(0);
        Frames(1);
        input.SetMousePosition(Screen(new Vector3(-1, 0, 1.5f)));
        Frames(1);
        input.ReleaseMouse(0);
        Frames(1);
        // The mouse moves on after the release, and the door must not follow it to (2, 0, -2).
        input.SetMousePosition(Screen(new Vector3(2, 0, -2)));
        Frames(1);

        var door = Copy("Door");
        Assert.True(door.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 1.5f), door.Transform.Position) < 0.01f, $"the part is at {door.Transform.Position}");
        Assert.Null(SelectObjManager.instance!.currentPlaceObj);
        Assert.False(_tray.dic_image["Door"].button!.Visible);
    }

    [Fact]
    public void PressingASecondButtonWhilePlacingHidesThePartBeingPlaced()
    {
        _world.Input.BeginTouch(0, ButtonPoint("Wheel"));
        Frames(1);
        _world.Input.MoveTouch(0, Screen(new Vector3(1, 0, 1)));
        Frames(1);
        // Touch 0 is still down, so the wheel is in the middle of being placed. Press is called
        // directly, which takes the door without a second finger.
        _tray.dic_image["Door"].Press();
        Frames(1);

        Assert.False(Copy("Wheel").ActiveSelf);
        Assert.True(Copy("Door").ActiveSelf);
        Assert.Same(Copy("Door"), SelectObjManager.instance!.currentPlaceObj);
        Assert.False(_tray.dic_image["Wheel"].button!.Visible || _tray.dic_image["Door"].button!.Visible);
    }

    // How far from its slot the part is let go, and whether it snaps, stays or goes back to the tray.
    public static TheoryData<float, string> Releases => new()
    {
        { 0.05f, "snaps" },
        { 0.18f, "snaps" },
        { 0.22f, "stays" },
        { 0.6f, "stays" },
        { 0.98f, "stays" },
        { 1.02f, "back" },
        { 2.5f, "back" },
    };

    /// <summary>
    /// The rows straddle two limits: snapping ends somewhere between 0.18 and 0.22 from the slot,
    /// and going back to the tray starts between 0.98 and 1.02.
    /// </summary>
    [Theory]
    [MemberData(nameof(Releases))]
    public void AReleasedPartSnapsStaysOrGoesBackByItsDistanceToTheSlot(float distance, string outcome)
    {
        var start = new Vector3(-1.5f, 0, -1.5f);
        var wheel = Place("Wheel", start);
        // The wheel's slot is at the origin, so the Z of the drop point is itself the distance to
        // the slot.
        var drop = new Vector3(0, 0, distance);
        MouseDrag(start, drop);

        var image = _tray.dic_image["Wheel"];
        Assert.Equal(outcome == "back", !wheel.ActiveSelf);
        Assert.Equal(outcome == "back", image.button!.Visible && image.Entity.ActiveSelf);
        // A snapped part sits exactly on its slot. The other two outcomes keep the drop point,
        // even for a part that was hidden and sent back.
        if (outcome == "snaps")
            Assert.Equal(Vector3.Zero, wheel.Transform.Position);
        else
            Assert.True(Vector3.Distance(drop, wheel.Transform.Position) < 0.01f, $"the part is at {wheel.Transform.Position}");
        // The distance is logged as a bare number on release; other messages fail to parse and are
        // passed over.
        Assert.Contains(_log, m => float.TryParse(m, System.Globalization.CultureInfo.InvariantCulture, out var d) && MathF.Abs(d - distance) < 0.01f);
        Assert.False(_drag.isDrag);
    }

    [Fact]
    public void APressOffTheDragLayersDragsNothingAndAReturnedPartCanBeTakenAgain()
    {
        // The slot itself is not on a drag layer.
        MouseDrag(new Vector3(3, 0, 0), new Vector3(1, 0, 1));
        Assert.Equal(new Vector3(3, 0, 0), _tray.dic_obj["Door"].Transform.Position);

        var door = Place("Door", new Vector3(-2, 0, -2));
        // This ends about 4.47 from the door's slot, far beyond the limit for going back, so the
        // button is there to be pressed again.
        MouseDrag(new Vector3(-2, 0, -2), new Vector3(-1, 0, 2));
        Assert.False(door.ActiveSelf);
        door = Place("Door", new Vector3(3.1f, 0, 0));
        // A click without movement is enough: the door lies 0.1 from its slot, within snapping
        // range, and must end exactly on it.
        MouseDrag(new Vector3(3.1f, 0, 0), new Vector3(3.1f, 0, 0));
        Assert.True(door.ActiveSelf);
        Assert.Equal(new Vector3(3, 0, 0), door.Transform.Position);
    }
}
