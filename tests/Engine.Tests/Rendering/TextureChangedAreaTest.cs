/*
 * Checks that a texture gathers its edits into one bounding rectangle, which TakeChangedArea hands
 * over and clears, so a second take with no edit between returns false.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureChangedAreaTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheChangedAreaIsTheUnionOfEditsUntilItIsTaken()
    {
        var texture = new Texture2D(64, 32);
        Assert.False(texture.TakeChangedArea(out _, out _, out _, out _));

        texture.EditPixels(10, 4, 5, 2);
        texture.SetPixel(30, 20, Color.Red);
        Assert.True(texture.TakeChangedArea(out int x, out int y, out int w, out int h));
        // The edit covers x 10 to 14 and y 4 to 5; the pixel at (30, 20) stretches that to x 10 to
        // 30 and y 4 to 20, which is 21 by 17.
        Assert.Equal((10, 4, 21, 17), (x, y, w, h));
        Assert.False(texture.TakeChangedArea(out _, out _, out _, out _));

        int version = texture.Version;
        texture.EditPixels(0, 0, 1, 1);
        texture.SetPixels(new byte[64 * 32 * 4]);
        Assert.True(texture.Version > version);
        Assert.True(texture.TakeChangedArea(out x, out y, out w, out h));
        Assert.Equal((0, 0, 64, 32), (x, y, w, h));

        // 60 + 5 = 65 runs one column past the width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.EditPixels(60, 0, 5, 1));
    }
}
