/*
 * Checks how UI elements are placed and which screen draw commands they turn into. Most tests
 * build a UIRig, add elements to its stage, run a frame and read World.Rendering.Screen.Commands,
 * where the order of the commands is the drawing order. The commands come from the frame, so a
 * change to an element is followed by another Frame call before they are read again. The anchor
 * test needs neither a stage nor a frame, because resizing a parent moves its children at once.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class LayoutTest
{
    /// <summary>
    /// The scale is the window size over the design size of 1280 by 720, on the axis that the mode
    /// picks. 1920 / 1280 gives 1.5 by width and 720 / 720 gives 1 by height, and MatchSmaller
    /// takes the lower of the two. For 640 by 720 that is min(0.5, 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(UIScaleMode.MatchWidth, 1920, 720, 1.5f)]
    [InlineData(UIScaleMode.MatchHeight, 1920, 720, 1f)]
    [InlineData(UIScaleMode.MatchSmaller, 1920, 720, 1f)]
    [InlineData(UIScaleMode.MatchSmaller, 640, 720, 0.5f)]
    [InlineData(UIScaleMode.MatchHeight, 640, 1440, 2f)]
    public void TheDesignSizeFitsTheWindowAndTheRootSpansIt(UIScaleMode mode, float width, float height, float scale)
    {
        using var rig = new UIRig();
        rig.Stage.SetDesignResolution(1280, 720, mode);
        var corner = (UIImage)rig.Stage.AddScreen(new UIImage("corner")
        {
            Size = new Vector2(100, 50),
            Position = new Vector2(1180, 670),
            HorizontalAnchor = UIHorizontalAnchor.Right,
            VerticalAnchor = UIVerticalAnchor.Bottom,
        });
        rig.World.Input.ScreenSize = new Vector2(width, height);
        rig.Frame();

        Assert.Equal(scale, rig.Stage.Scale, 1e-5f);
        // The root is measured in design units: a 1920 by 720 window at scale 1.5 gives 1280 by
        // 480.
        Assert.Equal(new Vector2(width, height) / scale, rig.Stage.Root.Size);
        // Anchored to the bottom right corner, it stays in the window's corner whatever the window's shape.
        var bounds = corner.ScreenBounds;
        Assert.Equal(width, bounds.XMax, 0.01f);
        Assert.Equal(height, bounds.YMax, 0.01f);
        Assert.Equal(100 * scale, bounds.Width, 0.01f);
    }

    [Fact]
    public void AnchorsMoveAndStretchChildrenWithTheirParent()
    {
        var parent = new UIComponent { Size = new Vector2(200, 100) };
        var left = parent.AddChild(new UIElement { Position = new Vector2(10, 10), Size = new Vector2(20, 20) });
        var center = parent.AddChild(new UIElement { Position = new Vector2(90, 40), Size = new Vector2(20, 20), HorizontalAnchor = UIHorizontalAnchor.Center, VerticalAnchor = UIVerticalAnchor.Middle });
        var stretch = parent.AddChild(new UIElement { Position = new Vector2(10, 10), Size = new Vector2(180, 80), HorizontalAnchor = UIHorizontalAnchor.Stretch, VerticalAnchor = UIVerticalAnchor.Stretch });

        // The parent grows by 100 and 40 after its children were placed. Left and top anchors
        // ignore that, centred ones move by half (90 + 50 and 40 + 20), and stretched ones grow by
        // all of it (180 + 100 and 80 + 40).
        parent.SetSize(300, 140);

        Assert.Equal((new Vector2(10, 10), new Vector2(20, 20)), (left.Position, left.Size));
        Assert.Equal(new Vector2(140, 60), center.Position);
        Assert.Equal((new Vector2(10, 10), new Vector2(280, 120)), (stretch.Position, stretch.Size));
    }

    [Fact]
    public void ANineSliceImageKeepsItsCornersAndStretchesItsMiddle()
    {
        using var rig = new UIRig();
        var texture = UIRig.Solid(32, 32, Color.White);
        var image = (UIImage)rig.Stage.AddScreen(new UIImage("panel")
        {
            Position = new Vector2(10, 20),
            Size = new Vector2(100, 50),
            Image = new UIImageItem("panel", texture, 8, 8, 8, 8),
            Tint = new Color(1, 0, 0),
            Alpha = 0.5f,
        });
        rig.Frame();

        var command = Assert.Single(rig.World.Rendering.Screen.Commands, c => c.Texture == texture);
        Assert.Equal(ScreenDrawKind.SlicedImage, command.Kind);
        // The element's alpha ends up in the alpha of the tint.
        Assert.Equal(new Color(1, 0, 0, 0.5f), command.Color);
        var pieces = new (Rect Rect, Rect Uv)[9];
        Assert.Equal(9, command.GetSlices(pieces));
        Assert.Equal(new Rect(10, 20, 8, 8), pieces[0].Rect);
        // Borders of 8 in a texture of 32 are a quarter in uv. Screen y runs down but uv y runs
        // up, so the top left piece starts at v = 0.75.
        Assert.Equal(new Rect(0, 0.75f, 0.25f, 0.25f), pieces[0].Uv);
        // Pieces go row by row, so index 4 is the middle: 100 - 16 = 84 wide and 50 - 16 = 34
        // high.
        Assert.Equal(new Rect(18, 28, 84, 34), pieces[4].Rect);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), pieces[4].Uv);
        Assert.Equal(new Rect(102, 62, 8, 8), pieces[8].Rect);
        Assert.Equal(new Rect(0.75f, 0, 0.25f, 0.25f), pieces[8].Uv);

        // Too small for its borders, the corners shrink together and the middle row and column vanish.
        image.Size = new Vector2(8, 8);
        rig.Frame();
        var small = Assert.Single(rig.World.Rendering.Screen.Commands, c => c.Texture == texture);
        // Two borders of 8 need 16 but only 8 are there, so each is halved to 4. Nothing is left
        // for the middle, and only the four corners are returned.
        Assert.Equal(4, small.GetSlices(pieces));
        Assert.Equal(new Rect(10, 20, 4, 4), pieces[0].Rect);
    }

    [Fact]
    public void ScaleRotationPivotAndClippingReachTheDrawnCommands()
    {
        using var rig = new UIRig();
        var texture = UIRig.Solid(4, 4, Color.White);
        var frame = (UIComponent)rig.Stage.AddScreen(new UIComponent("frame") { Position = new Vector2(100, 100), Size = new Vector2(50, 50), Clip = true });
        frame.AddChild(new UIImage("turned")
        {
            Size = new Vector2(20, 10),
            Pivot = new Vector2(0.5f, 0.5f),
            Scale = new Vector2(2, 2),
            Rotation = 90,
            Image = new UIImageItem("pic", texture),
        });
        var outside = rig.Stage.AddScreen(new UIImage("free") { Size = new Vector2(5, 5), Image = new UIImageItem("pic", texture) });
        rig.Frame();

        var commands = rig.World.Rendering.Screen.Commands;
        // The frame component emits no command of its own, so its child comes first and the free
        // image second.
        var turned = commands[0];
        Assert.Equal(90, turned.Angle, 1e-3f);
        // The size is 20 by 10 times the scale of 2; the rectangle is given before the turn, which
        // the angle carries.
        Assert.Equal(new Vector2(40, 20), new Vector2(turned.Rect.Width, turned.Rect.Height));
        // Turned a quarter about its centre (110, 105), the top left corner lands at (120, 85).
        Assert.Equal(120, turned.Pivot.X, 1e-3f);
        Assert.Equal(85, turned.Pivot.Y, 1e-3f);
        // The clip of the parent reaches the child's command as the parent's own rectangle, while
        // the image outside that parent has none.
        Assert.Equal(new Rect(100, 100, 50, 50), turned.Clip);
        Assert.Null(commands[1].Clip);
        Assert.Equal(new Rect(0, 0, 5, 5), outside.ScreenBounds);
    }

    [Fact]
    public void AStaticScreenDrawsTheSameEveryFrameAndHiddenOrTransparentElementsDrawNothing()
    {
        using var rig = new UIRig();
        var texture = UIRig.Solid(4, 4, Color.White);
        var screen = (UIComponent)rig.Stage.AddScreen(new UIComponent("screen") { Size = new Vector2(400, 300) });
        screen.AddChild(new UIImage("a") { Size = new Vector2(10, 10), Image = new UIImageItem("pic", texture) });
        var text = (UIText)screen.AddChild(new UIText("t") { Text = "hello", Size = new Vector2(100, 30) });
        var bar = (UIProgressBar)screen.AddChild(new UIProgressBar("bar") { Size = new Vector2(100, 10), Value = 0.5f });
        rig.Frame();
        // Copied to an array, so the commands of the next frame are compared with a snapshot and
        // not with the live list.
        var first = rig.World.Rendering.Screen.Commands.ToArray();
        rig.Frame();
        Assert.Equal(first, rig.World.Rendering.Screen.Commands.ToArray());
        // One command for the image, one for the text and two for the progress bar, the last being
        // its filled part: half of 100 is 50.
        Assert.Equal(4, first.Length);
        Assert.Equal(50, first[3].Rect.Width);

        text.Visible = false;
        bar.Alpha = 0;
        rig.Frame();
        // Only the image is left: the text is hidden and the bar is fully transparent.
        Assert.Single(rig.World.Rendering.Screen.Commands);
    }

    [Fact]
    public void AnElementWithAMaterialDrawsItselfAndItsChildrenAsOneGroupUntilTheMaterialIsTakenAway()
    {
        using var rig = new UIRig();
        var texture = UIRig.Solid(4, 4, Color.White);
        var blur = new Material(ShaderRegistry.ScreenBlur);
        var panel = (UIComponent)rig.Stage.AddScreen(new UIComponent("panel") { Size = new Vector2(200, 100) });
        var back = (UIImage)panel.AddChild(new UIImage("back") { Size = new Vector2(200, 100), Image = new UIImageItem("pic", texture) });
        var row = (UIComponent)panel.AddChild(new UIComponent("row") { Size = new Vector2(200, 20) });
        row.AddChild(new UIImage("icon") { Size = new Vector2(10, 10), Image = new UIImageItem("pic", texture) });
        rig.Stage.AddScreen(new UIImage("after") { Size = new Vector2(5, 5), Image = new UIImageItem("pic", texture) });
        // Reads the current list at each call, so it reflects the latest frame.
        ScreenDrawKind[] Kinds() => rig.World.Rendering.Screen.Commands.Select(c => c.Kind).ToArray();

        back.Material = blur;
        row.Material = blur;
        rig.Frame();
        // Each element with a material is wrapped in its own begin and end, and the row's group
        // encloses its icon. The last image is the separate screen, outside both.
        Assert.Equal([ScreenDrawKind.BeginGroup, ScreenDrawKind.Image, ScreenDrawKind.EndGroup,
            ScreenDrawKind.BeginGroup, ScreenDrawKind.Image, ScreenDrawKind.EndGroup, ScreenDrawKind.Image], Kinds());
        Assert.Same(blur, rig.World.Rendering.Screen.Commands[0].Material);

        // A hidden element's group goes with it; a parent's group holds its children.
        row.Visible = false;
        back.Material = null;
        panel.Material = blur;
        rig.Frame();
        // One group of the panel around the back image, with nothing from the hidden row, then the
        // separate screen.
        Assert.Equal([ScreenDrawKind.BeginGroup, ScreenDrawKind.Image, ScreenDrawKind.EndGroup, ScreenDrawKind.Image], Kinds());

        panel.Material = null;
        rig.Frame();
        Assert.Equal([ScreenDrawKind.Image, ScreenDrawKind.Image], Kinds());
    }
}
