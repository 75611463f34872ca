/*
 * Draws small scenes through the desktop backend in a real window and compares single pixels of
 * the screenshots with the colours the scene should give. Each test gets a new world with one
 * camera, while the window comes from the fixture shared by the collection. Tests place entities,
 * call Shoot for a picture, and use Screen to turn a world position into the pixel to read.
 * Pictures count rows from the bottom and the screen list from the top, so several checks convert
 * between the two.
 */
using System.Numerics;
using Engine.Rendering;
using static Engine.Desktop.Tests.Scenery;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class DesktopBackendTest : IDisposable
{
    const int HiddenLayer = 8;
    const int TargetLayer = 9;
    static readonly Color Background = new(0.1f, 0.1f, 0.2f);
    static readonly Color Orange = new(1f, 0.5f, 0f);

    readonly WindowFixture _window;
    readonly World _world;
    readonly Camera _camera;

    public DesktopBackendTest(WindowFixture window)
    {
        _window = window;
        _world = new World(window.Backend);
        _world.Frame(0);
        _camera = Eye(Background);
        // Clears bits 8 and 9 and leaves the others set, so the main camera draws every layer but
        // these two.
        _camera.CullingMask = ~((1 << HiddenLayer) | (1 << TargetLayer));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes the place of the statically imported Scenery.Screen inside this class and fixes the
    /// camera to _camera. Points seen by another camera need the full name.
    /// </summary>
    Vector2 Screen(Vector3 world) => Scenery.Screen(_camera, world);

    /// <summary>
    /// Four different texels make a flipped or swapped axis visible, and point filtering keeps them
    /// from mixing, so a sample inside a quarter gives the exact colour.
    /// </summary>
    static Texture2D Checker()
    {
        // Bottom row magenta, white; top row yellow, cyan.
        var texture = new Texture2D(2, 2, "checker") { Filter = TextureFilter.Point };
        texture.SetPixel(0, 0, new Color(1, 0, 1));
        texture.SetPixel(1, 0, Color.White);
        texture.SetPixel(0, 1, new Color(1, 1, 0));
        texture.SetPixel(1, 1, new Color(0, 1, 1));
        return texture;
    }

    [Fact]
    public void A_small_scene_shows_its_meshes_in_their_colours_and_textures()
    {
        var cube = Add("red cube", BuiltinResources.Cube, Unlit(Color.Red), new Vector3(-2, 0.8f, 0));
        cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0);
        Add("hidden cube", BuiltinResources.Cube, Unlit(Color.White), new Vector3(-2, 0.8f, -2), 0.5f, HiddenLayer);
        var checker = Checker();
        var quad = Add("textured quad", BuiltinResources.Quad, new Material(ShaderRegistry.Unlit) { MainTexture = checker }, new Vector3(1.8f, 0.8f, 0), 2);
        var sphere = Add("lit sphere", BuiltinResources.Sphere, new Material(ShaderRegistry.Lit) { Color = Color.Green }, new Vector3(0, -1.2f, 0), 1.5f);
        var light = new Entity("sun").Add<Light>();
        // The light shines right, down and away from the camera, so the lit side of the ball is
        // its upper left front.
        var towards = Vector3.Normalize(new Vector3(1, -1, 1));
        light.Transform.Rotation = Transform.LookRotation(towards, Vector3.AxisY);
        _world.Rendering.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        var line = new Entity("line").Add<LineRenderer>();
        line.Points = [new(-3, -2.3f, 0), new(-1.5f, -2.3f, 0)];
        line.Width = 0.2f;
        line.Color = Orange;

        var picture = _window.Shoot(_world, "scene");

        // Packs the four bytes of each pixel into one number to count different colours. A blank
        // or nearly blank picture then fails with a clear message before the single points are
        // compared.
        var colours = new HashSet<uint>();
        var pixels = picture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
            colours.Add(BitConverter.ToUInt32(pixels.Slice(i, 4)));
        Assert.True(colours.Count > 5, $"the picture has only {colours.Count} colours");
        AssertColor(Background, picture.GetPixel(2, 2));
        AssertColor(Color.Red, At(picture, Screen(cube.Transform.Position)));
        // A quarter of the quad's size from its centre is the middle of one texel: (-0.25, -0.25)
        // must show texel (0, 0), magenta.
        foreach (var (local, texel) in new[] { (new Vector2(-0.25f, -0.25f), (0, 0)), (new(0.25f, -0.25f), (1, 0)), (new(-0.25f, 0.25f), (0, 1)), (new(0.25f, 0.25f), (1, 1)) })
        {
            var world = quad.Transform.PointToWorld(new Vector3(local, 0));
            AssertColor(checker.GetPixel(texel.Item1, texel.Item2), At(picture, Screen(world)));
        }
        // A ball scaled to 1.5 has a radius of 0.75; nine tenths of it keeps both sample points
        // off the outline.
        var radius = 0.75f * 0.9f;
        var lit = At(picture, Screen(sphere.Transform.Position + Vector3.Normalize(-towards) * radius));
        // This direction still faces the camera but turns away from the light: its dot product
        // with the direction to the light is (-1 - 1 + 1) / 3, about -0.33, so only ambient light
        // reaches it.
        var shaded = At(picture, Screen(sphere.Transform.Position + Vector3.Normalize(new Vector3(1, -1, -1)) * radius));
        Assert.True(lit.G > shaded.G + 0.3f && lit.G > lit.R && lit.G > lit.B, $"the lit side {lit} should be much greener than the shaded side {shaded}");
        // The middle of the line, which runs from x = -3 to x = -1.5.
        AssertColor(Orange, At(picture, Screen(new Vector3(-2.25f, -2.3f, 0))));
    }

    [Fact]
    public void A_texture_painted_after_it_was_drawn_shows_its_new_pixels()
    {
        var checker = Checker();
        var quad = Add("painted quad", BuiltinResources.Quad, new Material(ShaderRegistry.Unlit) { MainTexture = checker }, Vector3.Zero, 3);
        var bottomLeft = Screen(quad.Transform.PointToWorld(new Vector3(-0.25f, -0.25f, 0)));
        // The first picture has to be taken before the change, so that the texture has already
        // been drawn once with its old pixels.
        AssertColor(new Color(1, 0, 1), At(_window.Shoot(_world, "before paint"), bottomLeft));
        checker.SetPixel(0, 0, Color.Blue);
        AssertColor(Color.Blue, At(_window.Shoot(_world, "after paint"), bottomLeft));
    }

    [Fact]
    public void A_camera_with_a_render_texture_fills_it_and_the_screen_can_show_it_upright()
    {
        var target = new RenderTexture(64, 64, name: "model view");
        var modelCamera = new Entity("model camera") { Layer = TargetLayer }.Add<Camera>();
        // The model stands 100 units up on a layer of its own, so the main camera draws neither it
        // nor its yellow background; yellow and blue can reach the screen only through the
        // texture.
        modelCamera.Transform.Position = new Vector3(0, 100, -5);
        modelCamera.TargetTexture = target;
        modelCamera.CullingMask = 1 << TargetLayer;
        modelCamera.BackgroundColor = new Color(1, 1, 0);
        // Placed 0.8 above the camera's axis on purpose: centred, it would look the same in an
        // upside-down picture.
        var model = Add("model", BuiltinResources.Cube, Unlit(Color.Blue), new Vector3(0, 100.8f, 0), 0.8f, TargetLayer);
        var image = new Rect(10, 10, 80, 80);
        var overlay = new Entity("overlay").Add<ShowTexture>();
        overlay.Texture = target;
        overlay.Where = image;

        var picture = _window.Shoot(_world, "render texture");
        var readBack = _window.Backend.ReadPixels(target);
        File.WriteAllBytes(Path.Combine(_window.PictureFolder, "render texture contents.png"), readBack.EncodePng());

        var inTarget = Scenery.Screen(modelCamera, model.Transform.Position);
        Assert.True(inTarget.Y > 32, $"the model lies above the model camera, so in the upper half of its picture, not at {inTarget}");
        AssertColor(Color.Blue, At(readBack, inTarget));
        AssertColor(new Color(1, 1, 0), readBack.GetPixel(1, 1));
        // The image's top edge shows the texture's top row; the screenshot counts rows from the bottom.
        var onScreen = new Vector2(image.X + inTarget.X / 64 * image.Width, WindowFixture.Height - (image.Y + (1 - inTarget.Y / 64) * image.Height));
        // Example for the conversion: row 48 of 64 lies 1 - 48/64 = 0.25 of the way down the
        // image, so 10 + 0.25 * 80 = 30 pixels below the top of the screen.
        AssertColor(Color.Blue, At(picture, onScreen));
        // Two pixels inside the image's top left corner, where the model camera's background must
        // show.
        AssertColor(new Color(1, 1, 0), At(picture, new Vector2(image.X + 2, WindowFixture.Height - image.Y - 2)));
        // The image ends at x = 90, so x = 160 must still show the main camera's background.
        AssertColor(Background, At(picture, new Vector2(160, 120)));
    }

    [Fact]
    public void Cameras_draw_by_depth_in_their_viewports_and_transparent_surfaces_blend()
    {
        var corner = new Entity("corner camera").Add<Camera>();
        // The higher depth makes this camera draw after the main one. Its empty culling mask
        // leaves it nothing to draw but its green background, so green marks exactly its viewport.
        corner.Depth = 1;
        corner.Viewport = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        corner.CullingMask = 0;
        corner.BackgroundColor = Color.Green;
        var behind = Add("red wall", BuiltinResources.Quad, Unlit(Color.Red), new Vector3(0, 0, 2), 3);
        // The glass spans x from 0 to 1.5 in front of a wall that spans -1.5 to 1.5, so the wall's
        // left half stays uncovered for comparison.
        Add("glass", BuiltinResources.Quad, Unlit(new Color(1, 1, 1, 0.5f), ShaderRegistry.UnlitTransparent), new Vector3(0.75f, 0, 1), 1.5f);

        var picture = _window.Shoot(_world, "viewports");
        AssertColor(Color.Green, picture.GetPixel(WindowFixture.Width - 5, WindowFixture.Height - 5));
        AssertColor(Background, picture.GetPixel(5, WindowFixture.Height - 5));
        AssertColor(Color.Red, At(picture, Screen(behind.Transform.PointToWorld(new Vector3(-0.4f, 0, 0)))));
        // White at half opacity over red gives 1 in red and 0.5 * 1 + 0.5 * 0 = 0.5 in green and
        // blue.
        AssertColor(new Color(1, 0.5f, 0.5f), At(picture, Screen(new Vector3(0.75f, 0, 1))), 0.05f);
    }

    /// <summary>
    /// DepthOnly and Nothing both keep the colours of the earlier camera. As the later camera draws
    /// no objects, this test cannot tell these two apart.
    /// </summary>
    [Theory]
    [InlineData(CameraClear.Color, "green")]
    [InlineData(CameraClear.Sky, "sky")]
    [InlineData(CameraClear.DepthOnly, "red")]
    [InlineData(CameraClear.Nothing, "red")]
    public void A_later_camera_clears_as_its_mode_says(CameraClear mode, string expected)
    {
        var sky = new Color(0.4f, 0.6f, 0.9f);
        _world.Rendering.SkyColor = sky;
        // The first camera fills the screen with red, so red in the result means the later camera
        // left the colours alone.
        _camera.BackgroundColor = Color.Red;
        var later = new Entity("later camera").Add<Camera>();
        later.Depth = 1;
        later.CullingMask = 0;
        later.ClearMode = mode;
        later.BackgroundColor = Color.Green;
        var picture = _window.Shoot(_world, $"clear {mode}");
        var colour = expected switch { "green" => Color.Green, "sky" => sky, _ => Color.Red };
        AssertColor(colour, picture.GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2));
    }

    [Fact]
    public void Fog_fades_distant_surfaces_to_its_colour()
    {
        // Linear fog starts at distance 2 and is complete at 10. The near quad has to stay closer
        // to the camera than Start and the far one beyond End, so both expected colours are pure,
        // with no mixture to work out.
        Add("near", BuiltinResources.Quad, Unlit(Color.Red), new Vector3(-0.3f, 0, -5), 0.4f);
        Add("far", BuiltinResources.Quad, Unlit(Color.Red), new Vector3(1, 0, 14));
        var fog = _world.Rendering.Fog;
        fog.Enabled = true;
        fog.Mode = FogMode.Linear;
        fog.Start = 2;
        fog.End = 10;
        fog.Color = Color.Gray;
        var picture = _window.Shoot(_world, "fog");
        AssertColor(Color.Red, At(picture, Screen(new Vector3(-0.3f, 0, -5))));
        AssertColor(Color.Gray, At(picture, Screen(new Vector3(1, 0, 14))));
    }

    [Fact]
    public void The_screen_list_draws_over_the_scene_with_its_origin_at_the_top_left()
    {
        Add("red wall", BuiltinResources.Quad, Unlit(Color.Red), Vector3.Zero, 20);
        var overlay = new Entity("overlay").Add<ShowTexture>();
        overlay.Fill = new Rect(250, 200, 60, 30);
        overlay.Text = "Hello";

        var picture = _window.Shoot(_world, "screen list");
        // The filled area covers rows 200 to 230 from the top, so row 215 is inside it and row 190
        // is ten pixels above it, where the wall shows.
        AssertColor(new Color(1, 0, 1), At(picture, new Vector2(280, WindowFixture.Height - 215)));
        AssertColor(Color.Red, At(picture, new Vector2(280, WindowFixture.Height - 190)));
        // The commands of the drawn frame are still in the list after the picture, which gives the
        // rectangle the text took up.
        var text = Assert.Single(_world.Rendering.Screen.Commands, c => c.Kind == ScreenDrawKind.Text);
        // Counts nearly white pixels in the text's rectangle. Its rows count from the top, so row
        // y is read at Height - 1 - y, which maps row 0 to the picture's highest row.
        int white = 0;
        for (int y = (int)text.Rect.Y; y < text.Rect.YMax; y++)
            for (int x = (int)text.Rect.X; x < text.Rect.XMax; x++)
                if (picture.GetPixel(x, WindowFixture.Height - 1 - y) is { R: > 0.9f, G: > 0.9f, B: > 0.9f })
                    white++;
        // The lower bound rules out missing text, and the upper one a solid white block in place
        // of letters.
        Assert.InRange(white, 10, (int)(text.Rect.Width * text.Rect.Height * 0.8f));
    }

    [Fact]
    public void The_mouse_reaches_the_input_with_its_origin_at_the_bottom_left()
    {
        // Raylib counts from the top left, so 60 pixels down becomes Height - 60 in the input.
        Raylib_cs.Raylib.SetMousePosition(50, 60);
        _window.Backend.PollInput(_world);
        Assert.Equal(new Vector3(50, WindowFixture.Height - 60, 0), _world.Input.MousePosition);
        Assert.Equal(new Vector2(WindowFixture.Width, WindowFixture.Height), _world.Input.ScreenSize);
    }

    [Fact]
    public void Every_engine_program_is_compiled_and_a_screenshot_into_a_missing_folder_names_it()
    {
        // Both lists are sorted because only their contents have to agree, not the order of
        // compiling.
        Assert.Equal(ShaderRegistry.Programs.OrderBy(p => p), _window.Backend.Programs.OrderBy(p => p));
        _world.Frame(1f / 60f);
        // Nothing creates this folder, so saving has to fail, and the message must name the
        // folder.
        var missing = Path.Combine(_window.PictureFolder, "no such folder", "shot.png");
        Assert.Contains("no such folder", Assert.Throws<DirectoryNotFoundException>(() => _window.Backend.SaveScreenshot(missing)).Message);
    }

    /// <summary>
    /// Adds whatever its fields hold to the screen list in every frame, so a test sets them before
    /// it calls Shoot. A null field draws nothing, and Where counts only when Texture is set.
    /// </summary>
    sealed class ShowTexture : Behaviour
    {
        public Texture? Texture;
        public Rect Where;
        public Rect? Fill;
        public string? Text;

        protected override void OnFrame()
        {
            var screen = World.Rendering.Screen;
            if (Texture is not null)
                screen.DrawImage(Texture, Where);
            if (Fill is { } fill)
                screen.FillRect(fill, new Color(1, 0, 1));
            if (Text is not null)
                screen.DrawText(Text, new Vector2(200, 20), 20, Color.White);
        }
    }
}
