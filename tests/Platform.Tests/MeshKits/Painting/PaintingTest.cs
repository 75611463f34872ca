/*
 * Tests painting on a textured model, from brush strokes to saving and pointer input. Model builds
 * an entity with a renderer, a collider and a paintable texture over one mesh, and the tests paint
 * it through PaintAt or through a simulated mouse. They then read single texels, whole pixel
 * arrays or hit counts. Each test has its own world and its own data folder, so saved paintings do
 * not mix.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.MeshKits.Painting;

namespace Platform.Tests.MeshKits.Painting;

public sealed class PaintingTest : IDisposable
{
    /// <summary>
    /// Side of the square texture in texels: 128 × 128 = 16384 in all. Texel places in the tests
    /// are written as fractions of it.
    /// </summary>
    const int Size = 128;

    readonly World _world = new();
    readonly string _data = Directory.CreateTempSubdirectory("painting-").FullName;

    public PaintingTest()
    {
        // The path is set before a test touches the preferences, so that their file lands in the
        // temp folder, where one test opens it again.
        _world.App.DataPath = _data;
        _world.Log.AddSink((severity, message) => Log.Add($"{severity}: {message}"));
    }

    List<string> Log { get; } = new();

    public void Dispose()
    {
        // The world goes first, so that it is finished with the folder before that is deleted.
        _world.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    // A 2 × 2 square in the xy plane facing -z (toward a camera at -z), its texture spread over it once.
    static Mesh Square(float z = 0f, bool facingBack = false)
    {
        // Texture coordinates run from 0 to 1 as x and y run from -1 to 1, so the origin falls on
        // texel (64, 64). For the back-facing square the winding is reversed along with the
        // normals, to keep the two in agreement.
        var mesh = new Mesh("Square");
        mesh.SetPositions([new(-1, -1, z), new(-1, 1, z), new(1, 1, z), new(1, -1, z)]);
        var n = facingBack ? Vector3.UnitZ : -Vector3.UnitZ;
        mesh.SetNormals([n, n, n, n]);
        mesh.SetTexCoords([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetIndices(0, facingBack ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    Entity Model(Mesh mesh, string name = "Model")
    {
        var entity = new Entity(name);
        entity.Add<MeshRenderer>().Mesh = mesh;
        entity.Get<MeshRenderer>()!.Material = new Material(ShaderRegistry.Lit, "Body");
        entity.Add<MaterialCloner>();
        var positions = mesh.Positions.ToArray();
        var indices = mesh.GetIndices(0).ToArray();
        // The collider takes the same corners, triangles and texture coordinates as the drawn
        // mesh, so that a hit on it falls on the place that is seen.
        entity.Add<MeshCollider>().Mesh = new CollisionMesh(positions, indices, mesh.TexCoords.ToArray());
        entity.Add<Paintable>();
        entity.Add<PaintableTexture>().Size = Size;
        return entity;
    }

    [Fact]
    public void ASphereStrokeChangesTheTexelsOfItsAreaAndTheCounterCountsThem()
    {
        var model = Model(Square());
        var paint = model.Get<PaintableTexture>()!;
        var counter = model.Add<ChangeCounter>();
        counter.MaskMesh = model.Get<MeshRenderer>()!.Mesh;
        counter.Monitored = paint;
        Assert.Equal(Size * Size, counter.Total);
        Assert.Equal(0, counter.Count);

        var brush = new Entity("Pen").Add<SphereBrush>();
        brush.Color = Color.Blue;
        brush.Radius = 0.5f;
        int changed = brush.PaintAt(paint, Vector3.Zero, -Vector3.UnitZ);
        // A disc of radius 0.5 on a 2 × 2 square covers π/16 of its texels.
        double expected = Math.PI * 0.25 / 4 * Size * Size;
        // The expected count is about 3217 texels. The 3 % either way allow for texels on the rim,
        // which may fall in or out.
        Assert.InRange(changed, expected * 0.97, expected * 1.03);
        Assert.Equal(changed, counter.Count);
        Assert.Equal(Color.Blue, paint.Texture.GetPixel(Size / 2, Size / 2));
        // Texel (2, 2) lies near the corner at (-1, -1), far outside the radius, and keeps the
        // white it started with.
        Assert.Equal(Color.White, paint.Texture.GetPixel(2, 2));

        // Painting the same place again changes nothing more; a mask of one half counts only that half.
        brush.PaintAt(paint, Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(changed, counter.Count);
        var half = new Mesh("Half");
        half.SetPositions([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0)]);
        half.SetTexCoords([new(0, 0), new(0, 1), new(1, 1)]);
        half.SetIndices(0, [0, 1, 2]);
        counter.MaskMesh = half;
        // Half of the texture is 8192 texels. One row of 128 either way allows for those that the
        // diagonal cuts.
        Assert.InRange(counter.Total, Size * Size / 2 - Size, Size * Size / 2 + Size);
        Assert.Equal(0, counter.Count); // the baseline is taken anew with the new mask
    }

    [Fact]
    public void ADecalReachesTheBackOnlyWithNormalBack()
    {
        // Front and back faces a hair apart, on the left and right halves of the texture.
        var mesh = new Mesh("Card");
        mesh.SetPositions([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0.01f), new(-1, 1, 0.01f), new(1, 1, 0.01f), new(1, -1, 0.01f)]);
        var front = -Vector3.UnitZ;
        mesh.SetNormals([front, front, front, front, -front, -front, -front, -front]);
        mesh.SetTexCoords([new(0, 0), new(0, 1), new(0.5f, 1), new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(1, 1), new(1, 0)]);
        mesh.SetIndices(0, [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6]);
        var paint = Model(mesh).Get<PaintableTexture>()!;
        var decal = new Entity("Pen").Add<DecalBrush>();
        decal.Color = Color.Green;
        decal.Radius = 0.3f;

        // The back lies 0.01 behind the front, well within the radius of 0.3, so only its normal
        // can keep it white. The centre of the card is at u = 0.25 on the front and 0.75 on the
        // back, hence the texels at a quarter and three quarters.
        decal.PaintAt(paint, Vector3.Zero, front);
        Assert.Equal(Color.Green, paint.Texture.GetPixel(Size / 4, Size / 2));
        Assert.Equal(Color.White, paint.Texture.GetPixel(3 * Size / 4, Size / 2));

        decal.NormalBack = 1f;
        decal.Color = Color.Red;
        decal.PaintAt(paint, Vector3.Zero, front);
        Assert.Equal(Color.Red, paint.Texture.GetPixel(3 * Size / 4, Size / 2));

        decal.NormalBack = 0f;
        decal.Opacity = 0.5f;
        decal.Color = Color.Blue;
        decal.PaintAt(paint, Vector3.Zero, front);
        // The second stroke turned the front red as well, so half-opaque blue over it gives (0.5,
        // 0, 0.5). The tolerance takes up rounding.
        Assert.Equal(new Color(0.5f, 0, 0.5f), paint.Texture.GetPixel(Size / 4, Size / 2), new ColorComparer(0.01f));
    }

    [Fact]
    public void APaintingSavedUnderANameLoadsBackThroughTheStoreFile()
    {
        var paint = Model(Square()).Get<PaintableTexture>()!;
        var brush = new Entity("Pen").Add<SphereBrush>();
        brush.Color = new Color(0.2f, 0.6f, 0.4f);
        brush.Radius = 0.4f;
        brush.PaintAt(paint, new Vector3(0.3f, -0.2f, 0), -Vector3.UnitZ);
        paint.Save("Body");
        // The pixels are copied out before anything else happens, to compare both the loaded
        // texture and its readable copy with them.
        var saved = paint.Texture.Pixels.ToArray();

        // Another store over the same file, as the next run of the game has.
        var store = new PreferenceStore(Path.Combine(_data, "preferences.json"));
        Assert.True(store.GetString("Body").Length > 0);
        var other = Model(Square(), "Copy").Get<PaintableTexture>()!;
        // A name that was never saved gives false, so the true below comes from the stored data.
        Assert.False(other.Load("Nothing saved"));
        Assert.True(other.Load("Body"));
        Assert.Equal(saved, other.Texture.Pixels.ToArray());

        var copy = other.GetReadableCopy();
        Assert.NotSame(other.Texture, copy);
        Assert.Equal(saved, copy.Pixels.ToArray());
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("aGVsbG8gd29ybGQ=")] // Base64 of text, not of an image
    public void ACorruptSavedPaintingIsLoggedAndLeavesACleanTexture(string stored)
    {
        var paint = Model(Square()).Get<PaintableTexture>()!;
        var brush = new Entity("Pen").Add<SphereBrush>();
        // The stroke comes first so that white afterwards proves a reset. The row checked at the
        // end runs through its centre.
        brush.PaintAt(paint, Vector3.Zero, -Vector3.UnitZ);
        _world.App.Preferences.SetString("Broken", stored);

        // The first string fails at Base64 decoding, the second only when its bytes are read as an
        // image. Both must end in false and a logged error that names the painting, not in an
        // exception.
        Assert.False(paint.Load("Broken"));
        Assert.Contains(Log, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("painting 'Broken'", StringComparison.Ordinal));
        Assert.Equal((Size, Size), (paint.Texture.Width, paint.Texture.Height));
        Assert.All(Enumerable.Range(0, Size), x => Assert.Equal(Color.White, paint.Texture.GetPixel(x, Size / 2)));
    }

    [Fact]
    public void AStrokeIsSampledEveryIntervalAlongThePointersPathAndOnlyPaintsEnabledModels()
    {
        var model = Model(Square());
        var cameraEntity = new Entity("Camera");
        // The camera stands at -z because the square faces that way, and the middle of the screen,
        // (200, 200), looks at its centre.
        cameraEntity.Transform.Position = new Vector3(0, 0, -3);
        var camera = cameraEntity.Add<Camera>();
        _world.Input.ScreenSize = new Vector2(400, 400);
        var pen = new Entity("Pen");
        pen.Add<PaintInput>();
        pen.Add<SphereBrush>().Radius = 0.05f;
        var hits = pen.Add<ScreenHitInput>();
        hits.Camera = camera;
        hits.Interval = 4f;

        _world.Input.SetMousePosition(new Vector2(180, 200));
        _world.Input.PressMouse(0);
        _world.Frame(1 / 60f);
        Assert.Equal(1, hits.HitCount);
        _world.Input.SetMousePosition(new Vector2(220, 200));
        _world.Frame(1 / 60f);
        // The press gave one hit. Moving 40 pixels at an interval of 4 adds ten more, although
        // only one frame passes.
        Assert.Equal(1 + 10, hits.HitCount);
        // The stroke left a line of colour between the two points.
        var texture = model.Get<PaintableTexture>()!.Texture;
        Assert.Equal(Color.Red, texture.GetPixel(Size / 2, Size / 2));

        // The button is still down and the pointer moves about 36 pixels, enough for more samples,
        // so only the disabled model keeps the count at 11.
        model.Get<Paintable>()!.Enabled = false;
        _world.Input.SetMousePosition(new Vector2(200, 230));
        _world.Frame(1 / 60f);
        Assert.Equal(11, hits.HitCount);
    }

    sealed class ColorComparer(float tolerance) : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

        /// <summary>
        /// Colours that differ slightly may be equal here, and equal values must share a hash, so
        /// all get the same one.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
