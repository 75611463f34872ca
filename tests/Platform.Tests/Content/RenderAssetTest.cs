/*
 * Builds textures, shaders, shader variant sets, materials and models from content files and
 * checks the engine objects that come out. The constructor writes a small set of files that name
 * each other, and xUnit creates the class anew for each test case, so a test starts from its own
 * folder. A test loads by address, either with LoadNow or by starting loads and then calling
 * Content.Update, and looks at the result, the error text and the reference counts. ShaderRegistry
 * is static and shared between tests, which is why Dispose has to clean it up.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class RenderAssetTest : IDisposable
{
    readonly ContentFolder _folder = new();

    public RenderAssetTest()
    {
        var checker = new Texture2D(2, 1);
        // Red on the left and blue on the right let the material test recognise this image by
        // reading pixel (1, 0).
        checker.SetPixel(0, 0, Color.Red);
        checker.SetPixel(1, 0, Color.Blue);
        var tall = new Texture2D(1, 2);
        // Just the pixel at (0, 0) is set, so a decoder that turned the rows around would give
        // back a clear pixel there instead of green.
        tall.SetPixel(0, 0, Color.Green);
        // The files depend on each other: Crate.mat needs both textures, Toon.mat needs the shader
        // that Toon.shader registers, and the "shader" label lists the descriptor before the
        // variants, an order the label test indexes by. Broken.png holds plain text to force a
        // decoding error, and the variants name Test/Gone, which nothing registers.
        _folder.Write("Textures/Checker.png", checker.EncodePng())
            .Write("Textures/Tall.png", tall.EncodePng())
            .Write("Textures/Broken.png", "not an image")
            .Write("Shaders/Toon.shader", """
                { "name": "Test/Toon", "program": "Lit", "transparent": true, "colorProperty": "_Tint",
                  "properties": { "_Tint": "#FF000080", "_Outline": 0.25, "_Offset": [1, 2, 3, 4] } }
                """)
            .Write("Shaders/Toon.shadervariants", """{ "variants": [ { "shader": "Test/Toon", "keywords": ["OUTLINE"] }, { "shader": "Test/Gone" } ] }""")
            .Write("Materials/Crate.mat", """
                { "shader": "Engine/Lit", "color": [0, 1, 0], "mainTexture": "Textures/Checker.png",
                  "properties": { "_Gloss": 0.5, "_Rim": "#00FF00", "_Offset": [1, 2], "_Detail": { "texture": "Textures/Tall" } },
                  "keywords": ["SHINY"] }
                """)
            .Write("Materials/Toon.mat", """{ "shader": "Test/Toon" }""")
            .Write("catalog.json", """{ "labels": { "shader": ["Shaders/Toon.shader", "Shaders/Toon.shadervariants"] } }""");
    }

    public void Dispose()
    {
        // The registry outlives the folder, so a leftover Test/Toon would break the test that
        // expects the name to be unregistered at first. This also runs when the shader was not
        // loaded or is already gone.
        ShaderRegistry.Unregister("Test/Toon");
        _folder.Dispose();
    }

    [Fact]
    public void APngBecomesATextureWithItsBottomRowFirst()
    {
        // The address leaves out the extension and the request asks for the base type Texture; the
        // load still finds Tall.png and yields a Texture2D named after the file.
        var texture = Assert.IsType<Texture2D>(_folder.LoadNow("Textures/Tall", typeof(Texture)).Result);
        Assert.Equal(("Tall", 1, 2), (texture.Name, texture.Width, texture.Height));
        Assert.Equal(Color.Green, texture.GetPixel(0, 0));

        // One load holds one reference, so a single release brings the count to zero and destroys
        // the texture.
        Assert.True(_folder.Content.Release(texture));
        Assert.False(texture.IsAlive);

        // A decoding failure arrives as the operation's error, giving both the address and the
        // file it resolved to, and is not thrown at the caller.
        var broken = _folder.LoadNow("Textures/Broken");
        Assert.StartsWith("content address 'Textures/Broken' (Textures/Broken.png) is not a readable image", broken.Error);
    }

    [Fact]
    public void ImagesDecodedAtTheSameTimeKeepTheirOwnPixels()
    {
        for (int i = 0; i < 16; i++)
        {
            var t = new Texture2D(8, 8);
            // Each image marks a different pixel with a different red: image 9 marks (1, 1) with
            // 9/16, image 2 marks (2, 0) with 2/16.
            t.SetPixel(i % 8, i / 8, new Color(i / 16f, 1, 0));
            _folder.Write($"Many/{i}.png", t.EncodePng());
        }
        // Select is lazy, so ToArray is what starts all sixteen loads here, before the one Update
        // that has to complete them. Loading them one after another would not let the decodes
        // overlap.
        var ops = Enumerable.Range(0, 16).Select(i => _folder.Content.Load<Texture2D>($"Many/{i}")).ToArray();
        _folder.Content.Update();
        for (int i = 0; i < 16; i++)
        {
            var texture = (Texture2D)ops[i].Result!;
            // PNG channels have 8 bits, so the values are compared as whole steps of 255: for
            // image 1, 1/16 * 255 is 15.94 and both sides round to 16.
            Assert.Equal(MathF.Round(i / 16f * 255), MathF.Round(texture.GetPixel(i % 8, i / 8).R * 255));
            // The pixel looked at is one that another image marks. For i = 9 it is (2, 0), which
            // belongs to image 2, so pixels leaking between decodes would show up as a colour that
            // is not clear.
            Assert.Equal(Color.Clear, texture.GetPixel((i + 1) % 8, (i / 8 + 1) % 2));
        }
    }

    [Fact]
    public void AMaterialSetsItsShaderValuesAndTexturesAndHoldsTheTextures()
    {
        var material = Assert.IsType<Material>(_folder.LoadNow("Materials/Crate", typeof(Material)).Result);
        Assert.Equal(("Crate", ShaderRegistry.Lit), (material.Name, material.Shader.Name));
        Assert.Equal(Color.Green, material.Color);
        var checker = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal(Color.Blue, checker.GetPixel(1, 0));
        Assert.Equal(0.5f, material.GetFloat("_Gloss"));
        // A six-digit hex colour read as a vector gets alpha 1.
        Assert.Equal(new Vector4(0, 1, 0, 1), material.GetVector("_Rim"));
        // The file gives two numbers, [1, 2]; the missing components are filled with zero.
        Assert.Equal(new Vector4(1, 2, 0, 0), material.GetVector("_Offset"));
        Assert.Equal("Tall", material.GetTexture("_Detail")!.Name);
        Assert.True(material.IsKeywordEnabled("SHINY"));
        // This one reference belongs to the material, since the test itself did not load the
        // texture.
        Assert.Equal(1, _folder.Content.ReferenceCount("Textures/Checker"));

        // Releasing the material must pass on to the textures it holds. The loaded count of zero
        // also covers Tall, which was reached through the _Detail property.
        _folder.Content.Release(material);
        Assert.Equal((false, false), (material.IsAlive, checker.IsAlive));
        Assert.Equal(0, _folder.Content.LoadedCount);
    }

    [Fact]
    public void TheShaderLabelRegistersItsShadersUntilTheyUnload()
    {
        // The material does not pull in its shader by itself; the name must be registered
        // beforehand. The failure is not remembered either, as the same address loads further down
        // once the label is in.
        var before = _folder.LoadNow("Materials/Toon");
        Assert.StartsWith("content address 'Materials/Toon' (Materials/Toon.mat) names the shader 'Test/Toon', which is not registered", before.Error);

        var label = _folder.Content.LoadLabel("shader");
        _folder.Content.Update();
        // Results come in the order the catalog lists them: the shader first, then the variants.
        var assets = (IReadOnlyList<object>)label.Result!;
        var shader = Assert.IsType<Shader>(assets[0]);
        Assert.Same(shader, ShaderRegistry.Find("Test/Toon"));
        Assert.Equal((ShaderProgram.Lit, true, "_Tint"), (shader.Program, shader.Transparent, shader.ColorProperty));
        Assert.True(shader.TryGetDefault("_Outline", out float outline) && outline == 0.25f);
        Assert.True(shader.TryGetDefault("_Offset", out Vector4 offset) && offset == new Vector4(1, 2, 3, 4));

        var variants = Assert.IsType<ShaderVariantSet>(assets[1]);
        Assert.Equal(["OUTLINE"], variants.Variants[0].Keywords);
        // WarmUp returns the shader names it could not find. Test/Toon was registered by the same
        // label load, so Test/Gone is left.
        Assert.Equal(["Test/Gone"], variants.WarmUp());

        var toon = (Material)_folder.LoadNow("Materials/Toon").Result!;
        // Toon.mat sets no colour, so the value is the shader's default #FF000080, whose last byte
        // 0x80 is 128 and gives an alpha of 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), toon.GetColor("_Tint"));

        // One release takes the shader out of the registry, although the material using it and the
        // variant set have not been released.
        _folder.Content.Release(shader);
        Assert.Null(ShaderRegistry.Find("Test/Toon"));
    }

    [Fact]
    public void AModelMaterialDrawsWithTheShaderItsExtrasNameByAddressOrName()
    {
        _folder.Write("Models/ByAddress.glb", TriangleGlb("Shaders/Toon.shader"))
            .Write("Models/ByName.glb", TriangleGlb("Test/Toon"))
            .Write("Models/Unknown.glb", TriangleGlb("Test/Nowhere"));

        // This has to fail on a name that neither the folder nor the engine knows; the error names
        // the material inside the model as well as the shader.
        var unknown = _folder.LoadNow("Models/Unknown.glb");
        Assert.Contains("material 'Paint' names the shader 'Test/Nowhere', which is not registered", unknown.Error);

        // By address the descriptor loads with the model; its base colour goes to the shader's colour property.
        var byAddress = (Engine.Models.ModelAsset)_folder.LoadNow("Models/ByAddress.glb").Result!;
        var material = byAddress.ShaderRequests.Single().Material;
        Assert.Same(ShaderRegistry.Find("Test/Toon"), material.Shader);
        Assert.Equal(new Color(0, 0.5f, 1, 1), material.GetColor("_Tint"));
        // Loading by name works here because the model loaded by address is still held and has put
        // Test/Toon into the registry. Swapping the two loads would make this one fail.
        var byName = (Engine.Models.ModelAsset)_folder.LoadNow("Models/ByName.glb").Result!;
        Assert.Same(material.Shader, byName.ShaderRequests.Single().Material.Shader);
    }

    /// <summary>A one-triangle model whose material has the base colour (0, 0.5, 1) and names <paramref name="shader"/> in its extras.</summary>
    static byte[] TriangleGlb(string shader)
    {
        var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode("Triangle");
        var primitive = (node.Mesh = model.CreateMesh("Triangle")).CreatePrimitive();
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        // Three Vector3 of 12 bytes each make a 36-byte buffer, which the accessor below reads as
        // three VEC3 positions.
        var view = model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 0, SharpGLTF.Schema2.BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, 3, new SharpGLTF.Memory.AttributeFormat(SharpGLTF.Schema2.DimensionType.VEC3));
        primitive.SetVertexAccessor("POSITION", accessor);
        var paint = model.CreateMaterial("Paint");
        // This creates the BaseColor channel, so it must come before FindChannel looks the channel
        // up.
        paint.InitializePBRMetallicRoughness();
        paint.FindChannel("BaseColor")!.Value.Parameters.Single(p => p.Name == "RGBA").Value = new Vector4(0, 0.5f, 1, 1);
        paint.Extras = new System.Text.Json.Nodes.JsonObject { ["shader"] = shader };
        primitive.Material = paint;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Each case gives a file name, its content and a part of the expected error that points at the
    /// faulty place, such as a property path or an array index. The first case has no shader
    /// either, yet the error it expects is about the colour.
    /// </summary>
    [Theory]
    [InlineData("Bad.mat", """{ "color": "#FFF" }""", "color: expected a colour")]
    [InlineData("Bad.mat", """{ "shader": "Engine/Lit", "tint": 1 }""", "has an unknown key 'tint'")]
    [InlineData("Bad.mat", """{ "shader": "Engine/Lit", "properties": { "_X": true } }""", "properties._X: expected a number, a colour")]
    [InlineData("Bad.mat", """{ "shader": "Engine/Lit", "mainTexture": "Textures/None" }""", "could not be built: content address 'Textures/None' was not found")]
    [InlineData("Bad.shader", """{ "name": "Test/Bad", "program": "Sketch" }""", "program: 'Sketch' is not an engine program; expected one of Unlit, Lit, Toon, ToonOutlined")]
    [InlineData("Bad.shader", """{ "program": "Lit" }""", "needs a \"name\" and a \"program\"")]
    [InlineData("Bad.shadervariants", """{ "variants": [ { "keywords": [] } ] }""", "variants[0]: expected an object with a \"shader\" name")]
    public void ABadRenderAssetFailsNamingItsAddressAndPlace(string file, string json, string error)
    {
        _folder.Write($"Bad/{file}", json);
        var op = _folder.LoadNow($"Bad/{file}");
        Assert.Equal(ContentStatus.Failed, op.Status);
        // The address is given with its extension, so address and file path read the same in the
        // message.
        Assert.StartsWith($"content address 'Bad/{file}' (Bad/{file}) ", op.Error);
        Assert.Contains(error, op.Error);
        // A failed build must give back whatever it had taken, so nothing stays loaded.
        Assert.Equal(0, _folder.Content.LoadedCount);
    }
}
