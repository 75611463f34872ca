/*
 * Drives a simulated mouse over a UI stage and checks which element reacts, whether as a click, a
 * button state, a scroll or the answer of IsPointerOverUI. Buttons come from one helper that
 * appends their name to a list, so the list shows who was clicked and in what order. Clicks depend
 * on frames: the rig's Click runs one after the press and one after the release, and the tests run
 * a frame after building their elements before they point at them. Points are measured from the
 * top left.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class PointerRoutingTest
{
    /// <summary>
    /// Handing several buttons the same list records their clicks in one sequence.
    /// </summary>
    static UIButton Button(string name, float x, float y, float w, float h, List<string> clicks)
    {
        var b = new UIButton(name) { Position = new Vector2(x, y), Size = new Vector2(w, h) };
        b.Clicked += _ => clicks.Add(name);
        return b;
    }

    /// <summary>
    /// Pairs a change made to the upper button or its panel with the button that should then get
    /// the click.
    /// </summary>
    public static TheoryData<string, string> TopChanges => new()
    {
        { "none", "top" },
        { "hidden", "bottom" },
        { "ignores input", "bottom" },
        { "its panel ignores input", "bottom" },
        { "its panel is hidden", "bottom" },
        { "sorted below", "bottom" },
    };

    [Theory]
    [MemberData(nameof(TopChanges))]
    public void TheTopmostVisibleElementThatTakesInputGetsTheClick(string change, string expected)
    {
        using var rig = new UIRig();
        var clicks = new List<string>();
        var screen = new UIComponent("screen") { Size = new Vector2(1280, 720) };
        rig.Stage.AddScreen(screen);
        screen.AddChild(Button("bottom", 100, 100, 200, 100, clicks));
        // The panel covers the whole screen, yet when the upper button drops out the click passes
        // through it to the button below, as the panel is not opaque.
        var panel = (UIComponent)screen.AddChild(new UIComponent("panel") { Size = new Vector2(1280, 720) });
        var top = panel.AddChild(Button("top", 150, 120, 200, 100, clicks));
        // "none" matches no case and leaves the tree as built.
        switch (change)
        {
            case "hidden": top.Visible = false; break;
            case "ignores input": top.Touchable = false; break;
            case "its panel ignores input": panel.Touchable = false; break;
            case "its panel is hidden": panel.Visible = false; break;
            // The panel was added last and so lies on top; a negative order puts it, with its
            // button, below its sibling.
            case "sorted below": panel.SortOrder = -1; break;
        }
        rig.Frame();

        // The point lies in both buttons: bottom spans x 100 to 300 and y 100 to 200, top spans x
        // 150 to 350 and y 120 to 220.
        rig.Click(160, 130);

        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void APressThatLeavesTheButtonBeforeTheReleaseIsNoClickAndTheButtonShowsItsLooks()
    {
        using var rig = new UIRig();
        var clicks = new List<string>();
        var button = (UIButton)rig.Stage.AddScreen(Button("b", 100, 100, 100, 50, clicks));
        rig.PointAt(120, 120);
        rig.Frame();
        Assert.Equal(UIButtonState.Over, button.State);
        rig.World.Input.PressMouse(0);
        rig.Frame();
        Assert.Equal(UIButtonState.Down, button.State);
        // The button ends at (200, 150), so the pointer leaves it with the mouse button still
        // held.
        rig.PointAt(400, 400);
        rig.Frame();
        rig.World.Input.ReleaseMouse(0);
        rig.Frame();
        Assert.Empty(clicks);
        Assert.Equal(UIButtonState.Up, button.State);

        // The click at (120, 120) lies inside the button, so only Enabled can be what stops it.
        button.Enabled = false;
        rig.Click(120, 120);
        Assert.Empty(clicks);
        Assert.Equal(UIButtonState.Disabled, button.State);
    }

    [Theory]
    // Design 640 x 360 on a 1280 x 720 window doubles everything: the image covers pixels 200 to 300.
    [InlineData(200, 200, true)]
    [InlineData(299, 299, true)]
    [InlineData(300, 250, false)]
    [InlineData(199, 250, false)]
    [InlineData(250, 301, false)]
    [InlineData(50, 50, false)] // on the bare screen component, which is no target itself
    [InlineData(650, 650, true)] // on the opaque panel
    public void OverUIIsTrueExactlyOverElementsThatTakeInput(float x, float y, bool over)
    {
        using var rig = new UIRig();
        rig.Stage.SetDesignResolution(640, 360, UIScaleMode.MatchSmaller);
        var screen = (UIComponent)rig.Stage.AddScreen(new UIComponent("screen") { Size = new Vector2(640, 360) });
        screen.AddChild(new UIImage("icon") { Position = new Vector2(100, 100), Size = new Vector2(50, 50) });
        // Opaque makes a component a target in its own right. Doubled, this one covers pixels 600
        // to 700.
        screen.AddChild(new UIComponent("panel") { Position = new Vector2(300, 300), Size = new Vector2(50, 50), Opaque = true });
        rig.Frame();

        // No frame follows, so the answer has to reflect the pointer's position at the time of the
        // question.
        rig.PointAt(x, y);

        Assert.Equal(over, rig.Stage.IsPointerOverUI());
    }

    [Fact]
    public void AScrolledListsClippedRowsTakeNoClicksOutsideItsBox()
    {
        using var rig = new UIRig();
        var clicks = new List<string>();
        var list = (UIList)rig.Stage.AddScreen(new UIList("list") { Position = new Vector2(0, 100), Size = new Vector2(200, 100), Gap = 0 });
        for (int i = 0; i < 6; i++)
            list.AddItem(Button("row" + i, 0, 0, 200, 50, clicks));
        rig.Frame();

        // Row 2 stands at 100 to 150 in the list, below its box: where it would be on screen, nothing takes the click.
        rig.Click(50, 220);
        Assert.Empty(clicks);
        Assert.False(rig.Stage.IsPointerOverUI());

        // Row 2 moves from 100 to 40 in the list, which is 140 to 190 on screen, so a click at 160
        // meets it. Row 0 now lies at 40 to 90, above the box that begins at 100.
        list.Scroll = 60;
        rig.Frame();
        rig.Click(50, 160);
        Assert.Equal(["row2"], clicks);
        // Scrolled up, row 0 lies above the box, over the screen's top: still no click there.
        rig.Click(50, 60);
        Assert.Equal(["row2"], clicks);
    }

    [Fact]
    public void DraggingAListScrollsItInsteadOfClickingAndItGlidesOnToAStop()
    {
        using var rig = new UIRig();
        var clicks = new List<string>();
        var list = (UIList)rig.Stage.AddScreen(new UIList("list") { Size = new Vector2(200, 100), Gap = 0 });
        // The rows add up to 1000 units in a box of 100, so neither the drag nor the glide is cut
        // short by the end of the list.
        for (int i = 0; i < 20; i++)
            list.AddItem(Button("row" + i, 0, 0, 200, 50, clicks));
        rig.Frame();

        rig.PointAt(50, 90);
        rig.World.Input.PressMouse(0);
        rig.Frame();
        // Moves the pointer up by 4 x 15 = 60 units, one step a frame, which also gives the list a
        // speed to let go with.
        for (int i = 1; i <= 4; i++)
        {
            rig.PointAt(50, 90 - 15 * i);
            rig.Frame();
        }
        float dragged = list.Scroll;
        rig.World.Input.ReleaseMouse(0);
        rig.Frame();

        Assert.Empty(clicks);
        // A full follow gives 60; the lower bound accepts a list that lags by one step, 60 - 15 =
        // 45.
        Assert.InRange(dragged, 44, 61);
        Assert.True(list.Velocity > 0, $"the list let go at {list.Velocity} units/s");
        // The glide has these two seconds to come to rest, after which the speed must be exactly
        // 0.
        rig.Frame(120);
        Assert.True(list.Scroll > dragged + 10, $"it glided from {dragged} to {list.Scroll}");
        Assert.Equal(0, list.Velocity);
        float stopped = list.Scroll;
        rig.Frame(10);
        Assert.Equal(stopped, list.Scroll);
        Assert.InRange(list.Scroll, 0, list.MaxScroll);
    }
}
