using Engine.Rendering;
using static Engine.Desktop.Tests.Scenery;

namespace Engine.Desktop.Tests;

/// <summary>Groups of screen drawing shown through their material: blurred, or laid over the picture unchanged.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenGroupTest : IDisposable
{
    const int Radius = 6;
    static readonly Color Background = new(0, 0, 0.5f);
    static readonly Color HalfWhite = new(1, 1, 1, 0.5f);

    readonly WindowFixture _window;
    readonly World _world;

    public ScreenGroupTest(WindowFixture window)
    {
        _window = window;
        _world = new World(window.Backend);
        _world.Frame(0);
        Eye(Background);
    }

    public void Dispose() => _world.Dispose();

    sealed class Squares : Behaviour
    {
        public readonly List<Action<ScreenDrawList>> Steps = new();

        protected override void OnFrame()
        {
            foreach (var step in Steps)
                step(World.Rendering.Screen);
        }
    }

    // The screenshot at a screen pixel, origin top left.
    static Color Pixel(Texture2D picture, int x, int y) => picture.GetPixel(x, WindowFixture.Height - 1 - y);

    [Fact]
    public void A_blurred_group_averages_its_pixels_over_the_radius_and_softens_its_edges_into_what_is_behind()
    {
        var blur = new Material(ShaderRegistry.ScreenBlur);
        blur.SetFloat(ShaderRegistry.BlurRadiusName, Radius);
        var squares = new Entity("squares").Add<Squares>();
        squares.Steps.Add(s => s.EndGroup());
        squares.Steps.Add(s => s.FillRect(new Rect(20, 40, 60, 60), Color.White));
        squares.Steps.Add(s => s.BeginGroup(blur));
        squares.Steps.Add(s => s.FillRect(new Rect(120, 40, 60, 60), Color.White));
        squares.Steps.Add(s => s.EndGroup());

        var picture = _window.Shoot(_world, "blurred group");

        // The plain square ends sharply, a stray group end changing nothing.
        AssertColor(Color.White, Pixel(picture, 79, 70));
        AssertColor(Background, Pixel(picture, 80, 70));
        // The blurred one: white in the middle, the background beyond the radius, and across its right edge (x = 180)
        // a falling ramp through half-way that is symmetric about the edge, as an average of neighbours is.
        AssertColor(Color.White, Pixel(picture, 150, 70));
        AssertColor(Background, Pixel(picture, 180 + Radius + 2, 70));
        AssertColor(Background, Pixel(picture, 150, 40 - Radius - 2));
        float Red(int x) => Pixel(picture, x, 70).R;
        for (int x = 180 - Radius; x < 180 + Radius; x++)
            Assert.True(Red(x) > Red(x + 1), $"the blur does not fall from x {x} ({Red(x)}) to {x + 1} ({Red(x + 1)})");
        Assert.InRange(Red(180 - Radius), 0.9f, 1f);
        Assert.InRange(Red(180 + Radius - 1), 0f, 0.1f);
        for (int k = 1; k <= Radius; k++)
            Assert.InRange(Red(180 - k) + Red(180 + k - 1), 0.96f, 1.04f);
        // What is behind shows through the soft edge: blue stays, only white is added.
        Assert.InRange(Pixel(picture, 181, 70).B, 0.5f, 1f);
    }

    [Fact]
    public void A_group_whose_shader_is_not_a_blur_looks_as_it_would_without_the_group()
    {
        var plain = new Material(ShaderRegistry.Unlit);
        var squares = new Entity("squares").Add<Squares>();
        squares.Steps.Add(s => s.FillRect(new Rect(20, 40, 60, 60), HalfWhite));
        squares.Steps.Add(s => s.FillRect(new Rect(50, 70, 60, 60), HalfWhite));
        squares.Steps.Add(s => s.BeginGroup(plain));
        squares.Steps.Add(s => s.FillRect(new Rect(170, 40, 60, 60), HalfWhite));
        squares.Steps.Add(s => s.FillRect(new Rect(200, 70, 60, 60), HalfWhite));
        // Left open: the frame's end closes it.
        var picture = _window.Shoot(_world, "plain group");

        // One half-white square, two overlapping, and the background, each alike inside and outside the group.
        foreach (var (x, y) in new[] { (30, 50), (60, 80), (100, 120), (10, 10) })
            AssertColor(Pixel(picture, x, y), Pixel(picture, x + 150, y), 2.5f / 255);
        AssertColor(new Color(0.75f, 0.75f, 0.875f), Pixel(picture, 60, 80), 0.02f);
    }
}
