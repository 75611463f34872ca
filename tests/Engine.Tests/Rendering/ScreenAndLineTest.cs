/*
 * Checks two ways of drawing: the list of 2D screen commands and the ribbons of LineRenderer. A
 * small behaviour issues screen commands while the world runs a frame, and the tests read the list
 * afterwards. The line tests call BuildGeometry directly with a camera, or go through a camera's
 * draw list, and examine the resulting mesh.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ScreenAndLineTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Issues the same three commands in each frame while Draw is set. The text comes from a field,
    /// so an unchanged frame passes the same string and creates no garbage of its own.
    /// </summary>
    sealed class Overlay : Behaviour
    {
        public bool Draw = true;
        public string Text = "hi\nthere";

        protected override void OnFrame()
        {
            if (!Draw)
                return;
            var screen = World.Rendering.Screen;
            screen.FillRect(new Rect(0, 0, 10, 10), Color.Red);
            screen.DrawImage(BuiltinResources.WhiteTexture, new Rect(5, 5, 4, 4));
            screen.DrawText(Text, new Vector2(20, 30), 10, Color.Black);
        }
    }

    [Fact]
    public void The_screen_list_holds_the_latest_frame_only()
    {
        var overlay = new Entity("overlay").Add<Overlay>();
        _world.Frame(0.016f);
        // The second frame is the point: a list that was not emptied between frames would hold six
        // commands instead of three.
        _world.Frame(0.016f);
        var commands = _world.Rendering.Screen.Commands;
        Assert.Equal([ScreenDrawKind.Rectangle, ScreenDrawKind.Image, ScreenDrawKind.Text], commands.Select(c => c.Kind));
        var text = commands[2];
        Assert.Equal((new Vector2(20, 30), 10f, "hi\nthere", BuiltinResources.DefaultFont), (text.Position, text.FontSize, text.Text, text.Font));
        // The command's rectangle takes its size from the measured text, as the caller gives only
        // a position.
        Assert.Equal(BuiltinResources.DefaultFont.Measure("hi\nthere", 10), new Vector2(text.Rect.Width, text.Rect.Height));
        Assert.Equal(2, text.Layout!.LineCount);
        Assert.Equal(ScreenDrawList.FullUv, commands[1].Uv);

        // The list must be emptied even in a frame where nothing draws.
        overlay.Draw = false;
        _world.Frame(0.016f);
        Assert.Empty(_world.Rendering.Screen.Commands);
    }

    [Fact]
    public void A_text_drawn_every_frame_keeps_its_layout_without_allocating_and_a_changed_one_is_laid_out_anew()
    {
        var overlay = new Entity("overlay").Add<Overlay>();
        _world.Frame(0.016f);
        var first = _world.Rendering.Screen.Commands[2].Layout!;
        _world.Frame(0.016f);
        // The frames above have already created the layout and grown the lists, so the count
        // starts from a steady state. It covers the whole of Frame on this thread, so an
        // allocation anywhere in the frame fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
            _world.Frame(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, _world.Rendering.Screen.Commands[2].Layout);

        overlay.Text = "other";
        _world.Frame(0.016f);
        var changed = _world.Rendering.Screen.Commands[2].Layout!;
        Assert.Equal(("other", 1), (changed.Text, changed.LineCount));
        // Going back to the earlier text must not bring up the layout of "other".
        overlay.Text = "hi\nthere";
        _world.Frame(0.016f);
        Assert.Equal(("hi\nthere", 2), (_world.Rendering.Screen.Commands[2].Layout!.Text, _world.Rendering.Screen.Commands[2].Layout!.LineCount));
    }

    [Fact]
    public void A_line_becomes_ribbons_of_its_width_facing_the_camera()
    {
        var camera = new Entity("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 10, 0);
        // The camera looks straight down, so world up would be parallel to the view and could not
        // fix its roll; z is used as up instead.
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var line = new Entity("line").Add<LineRenderer>();
        // Three points make two segments, each a quad of its own with 4 vertices and 6 indices,
        // hence 8 and 12.
        line.Points = [new(-2, 0, 0), new(2, 0, 0), new(2, 0, 3)];
        line.Width = 0.5f;
        line.Color = Color.Green;
        var mesh = new Mesh();

        line.BuildGeometry(camera, mesh);
        Assert.Equal((8, 12), (mesh.VertexCount, mesh.GetIndices(0).Length));
        // Vertices come in pairs, one on each edge of the ribbon. Their distance is the width, and
        // the edge between them must be at right angles to the direction to the camera, or the
        // ribbon would look thinner than 0.5.
        for (int v = 0; v < mesh.VertexCount; v += 2)
        {
            Assert.Equal(0.5f, Vector3.Distance(mesh.Positions[v], mesh.Positions[v + 1]), 4);
            var centre = (mesh.Positions[v] + mesh.Positions[v + 1]) / 2;
            var toCamera = Vector3.Normalize(camera.Transform.Position - centre);
            Assert.True(Vector3.Dot(toCamera, mesh.Normals[v]) > 0.99f);
            Assert.Equal(0, Vector3.Dot(toCamera, mesh.Positions[v + 1] - mesh.Positions[v]), 4);
        }
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(Color.Green, c));

        // Closing the loop adds a third segment from the last point to the first, so 12 vertices.
        line.Loop = true;
        line.BuildGeometry(camera, mesh);
        Assert.Equal(12, mesh.VertexCount);
        // One point makes no segment, even with Loop still on. BuildGeometry empties the mesh it
        // is given, so nothing of the previous shape remains.
        line.Points = [Vector3.Zero];
        line.BuildGeometry(camera, mesh);
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void A_local_space_line_follows_its_entity_and_draws_with_the_line_material()
    {
        var camera = new Entity("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var line = new Entity("line").Add<LineRenderer>();
        // The points lie at height 0 and the entity at 3, so a mesh centre at 3 shows that the
        // entity's transform was applied.
        line.WorldSpace = false;
        line.Transform.Position = new Vector3(0, 3, 0);
        line.Points = [new(-1, 0, 0), new(1, 0, 0)];
        var list = new CameraDrawList();
        list.Build(camera);
        var item = Assert.Single(list.Transparent);
        Assert.Same(BuiltinResources.LineMaterial, item.Material);
        Assert.Equal(3, item.Mesh.Bounds.Center.Y, 4);
    }
}
