/*
 * Loads groups of assets by a label listed in catalog.json and checks the results, the holds and
 * the errors. LoadLabel returns a running operation that an Update finishes with a list of assets,
 * each of which the caller releases separately. The constructor only writes files and leaves the
 * Content property alone, because the catalog is read when that property is first used and one
 * test has to replace it before then.
 */
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class LabelTest : IDisposable
{
    readonly ContentFolder _folder = new();

    public LabelTest()
    {
        // The shader label has three entries but two assets: "Plain" is an alias of
        // Shaders/Unlit.txt, which is also listed by its path.
        _folder.Write("Shaders/Toon.txt", "toon")
            .Write("Shaders/Unlit.txt", "unlit")
            .Write("catalog.json", """
                {
                  // Labels name addresses, which follow the same rules as any other.
                  "addresses": { "Plain": "Shaders/Unlit.txt" },
                  "labels": {
                    "shader": ["Shaders/Toon", "Plain", "Shaders/Unlit.txt"],
                    "broken": ["Shaders/Toon", "Shaders/Missing"],
                    "none": []
                  }
                }
                """);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ALabelLoadsEachOfItsAssetsOnce()
    {
        var op = _folder.Content.LoadLabel("shader");
        Assert.Equal(ContentStatus.Running, op.Status);
        _folder.Content.Update();

        Assert.Equal(ContentStatus.Succeeded, op.Status);
        var assets = Assert.IsAssignableFrom<IReadOnlyList<object>>(op.Result);
        // The assets come in the order of the label's entries, with the repeated one left out.
        Assert.Equal(["toon", "unlit"], assets.Cast<TextData>().Select(t => t.Text));
        // Unlit is named twice by the label but held once, so one release per listed asset is
        // enough to empty the system.
        Assert.Equal((1, 1), (_folder.Content.ReferenceCount("Shaders/Toon"), _folder.Content.ReferenceCount("Plain")));

        foreach (var asset in assets)
            Assert.True(_folder.Content.Release(asset));
        Assert.Equal(0, _folder.Content.LoadedCount);
    }

    [Fact]
    public void AnEmptyLabelSucceedsWithNoAssets()
    {
        var op = _folder.Content.LoadLabel("none");
        _folder.Content.Update();
        Assert.Equal(ContentStatus.Succeeded, op.Status);
        Assert.Empty((IReadOnlyList<object>)op.Result!);
    }

    [Theory]
    [InlineData("broken", "content label 'broken' could not be loaded: content address 'Shaders/Missing' was not found")]
    [InlineData("effects", "content label 'effects' is not in catalog.json")]
    public void ALabelWithAFailingOrNoEntryFailsAndHoldsNothing(string label, string error)
    {
        // In "broken" the first address is good and the second missing, so the hold on Toon has to
        // be given back when the label fails.
        var op = _folder.Content.LoadLabel(label);
        _folder.Content.Update();
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Equal(error, op.Error);
        Assert.Equal(0, _folder.Content.LoadedCount);
    }

    [Theory]
    [InlineData("{ \"labels\": { \"shader\": \"Shaders/Toon\" } }", "catalog.json labels.shader: expected an array of addresses")]
    [InlineData("{ \"label\": {} }", "catalog.json has an unknown key 'label'")]
    [InlineData("{ \"addresses\": ", "catalog.json is not valid JSON (line 1")]
    public void ABadCatalogStopsTheSystemFromOpening(string catalog, string error)
    {
        // This overwrites the constructor's catalog before the first use of Content, which is
        // where the exception is thrown.
        _folder.Write("catalog.json", catalog);
        var e = Assert.Throws<ContentException>(() => _folder.Content);
        Assert.StartsWith(error, e.Message);
        Assert.Equal("catalog.json", e.Address);
    }
}
