/*
 * Checks that Reload puts a changed file into the object already loaded from it, so that whoever
 * holds that object sees the new version without loading again. The tests rewrite a file in the
 * folder, call Reload with its path and compare the same instances before and after. A file that
 * cannot be built throws and leaves the old version in place, holds included. The last test goes
 * one level lower and copies a shorter sound into a clip while it plays.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>Changed files put into the assets loaded from them, in place, so holders see the new version.</summary>
public sealed class ReloadTest : IDisposable
{
    readonly ContentFolder _folder = new();

    public ReloadTest()
    {
        _folder.Write("Textures/Red.png", Png(1, 1, Color.Red))
            .Write("Textures/Blue.png", Png(1, 1, Color.Blue))
            .Write("Materials/Crate.mat", """{ "shader": "Engine/Lit", "color": [1, 0, 0], "mainTexture": "Textures/Red.png" }""");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AChangedMaterialAndTextureChangeTheLoadedObjectsAndTheirHolds()
    {
        var material = (Material)_folder.LoadNow("Materials/Crate", typeof(Material)).Result!;
        // Kept so that the test can check on the old texture after the material has let go of it.
        var red = material.MainTexture;

        // Changes shader, colour, texture and keywords together, so each must be carried over into
        // the existing material.
        _folder.Write("Materials/Crate.mat", """{ "shader": "Engine/Unlit", "color": [0, 0, 1], "mainTexture": "Textures/Blue.png", "keywords": ["SHINY"] }""");
        Assert.True(_folder.Content.Reload("Materials/Crate.mat"));
        Assert.Equal((ShaderRegistry.Unlit, Color.Blue, true), (material.Shader.Name, material.Color, material.IsKeywordEnabled("SHINY")));
        var blue = (Texture2D)material.MainTexture!;
        // The texture only the old version named is given back; the new one is held by the material.
        Assert.False(red!.IsAlive);
        Assert.Equal((0, 1), (_folder.Content.ReferenceCount("Textures/Red.png"), _folder.Content.ReferenceCount("Textures/Blue.png")));

        // The new image also has another size, so the texture has to take on new dimensions and
        // not just new pixels. Pixel (1, 2) is the last one of a 2 by 3 image and lies outside the
        // old one.
        _folder.Write("Textures/Blue.png", Png(2, 3, Color.Green));
        Assert.True(_folder.Content.Reload("Textures/Blue.png"));
        Assert.Same(blue, material.MainTexture);
        Assert.Equal((2, 3, Color.Green), (blue.Width, blue.Height, blue.GetPixel(1, 2)));
        Assert.True(blue.IsAlive);
    }

    /// <summary>
    /// The rows are invalid JSON, a missing dependency, an unreadable image and, where the text is
    /// null, a deleted file.
    /// </summary>
    [Theory]
    [InlineData("Materials/Crate.mat", "{ \"shader\": \n \"Engine/Lit\",, }", "is not valid JSON (line 2")]
    [InlineData("Materials/Crate.mat", """{ "shader": "Engine/Lit", "mainTexture": "Textures/None.png" }""", "content address 'Textures/None.png' was not found")]
    [InlineData("Textures/Red.png", "not an image", "is not a readable image")]
    [InlineData("Materials/Crate.mat", null, "content address 'Materials/Crate.mat' was not found")]
    public void AFileThatCannotBeBuiltLeavesTheLoadedVersion(string path, string? text, string error)
    {
        var material = (Material)_folder.LoadNow("Materials/Crate", typeof(Material)).Result!;
        var texture = (Texture2D)material.MainTexture!;
        if (text is null)
            File.Delete(Path.Combine(_folder.Root, path));
        else
            _folder.Write(path, text);

        Assert.Contains(error, Assert.Throws<ContentException>(() => _folder.Content.Reload(path)).Message);
        // Nothing of the new version may show after the failure, not even the parts that could be
        // read.
        Assert.Equal((ShaderRegistry.Lit, Color.Red), (material.Shader.Name, material.Color));
        Assert.Same(texture, material.MainTexture);
        Assert.Equal((Color.Red, 1), (texture.GetPixel(0, 0), _folder.Content.ReferenceCount("Textures/Red.png")));
    }

    [Fact]
    public void OnlyLoadedFilesOfReplaceableKindsAreReloaded()
    {
        // The file exists but was never loaded, so there is nothing to replace; the result is
        // false and no exception is thrown.
        Assert.False(_folder.Content.Reload("Textures/Blue.png"));
        _folder.Write("Shaders/Flat.shader", """{ "name": "Test/Flat", "program": "Unlit" }""");
        var shader = _folder.LoadNow("Shaders/Flat.shader", typeof(Shader));
        Assert.Null(shader.Error);
        // Loading the shader registered its name in the static ShaderRegistry, which outlives this
        // test's folder, so the name is removed even when the assertion fails.
        try
        {
            Assert.Contains("is not replaced while the game runs; restart to see the change",
                Assert.Throws<ContentException>(() => _folder.Content.Reload("Shaders/Flat.shader")).Message);
        }
        finally
        {
            ShaderRegistry.Unregister("Test/Flat");
        }
    }

    [Fact]
    public void ASourcePlayingASoundThatBecameShorterGoesOnFromTheStart()
    {
        var world = _folder.World;
        // One second of sound, 48000 samples at 48000 per second. The first mix takes the playing
        // position far beyond the two samples that remain after the copy.
        var clip = new SoundClip("Beep", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000);
        var source = new Entity("Speaker").Add<SoundSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        var mix = new float[2 * 24000];
        world.Audio.Mix(mix);

        // Replaces the samples inside the clip the source is playing, so the source still points
        // to the same object.
        clip.CopyFrom(new SoundClip("Beep", [0.25f, 0.25f], 1, 48000));
        world.Audio.Mix(mix);
        Assert.True(source.IsPlaying);
        // The last mixed value comes from the new samples at 0.25, so the looping source went on
        // with them and did not fall silent.
        Assert.Equal(0.25f * source.Volume, mix[^1], 3);
    }

    /// <summary>
    /// Encodes an image of a single colour, so any pixel tells which version of the file is loaded.
    /// </summary>
    static byte[] Png(int width, int height, Color colour)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, colour);
        return texture.EncodePng();
    }
}
