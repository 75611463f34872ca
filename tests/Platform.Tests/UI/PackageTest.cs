/*
 * Loads UI packages from JSON descriptions and checks what they register, build, log and give
 * back. Each test owns a fresh UIRig, whose Load stores the description and its assets under
 * ui/name/ in a memory source and then asks the stage's registry for the package. Reads finish at
 * once unless the source is set to Deferred, so Load can return the package directly; the tests
 * about waiting callbacks defer the reads and end them with Finish. Faults are looked for both in
 * null results and in the rig's log.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class PackageTest
{
    /// <summary>
    /// The name "panel" stands both for an image item and for a child component of Main: "image"
    /// and "up" look it up among the package's items, while a path such as panel/play walks the
    /// children. The element "row" gives only a y, so its size has to come from the item Row.
    /// </summary>
    const string Menu = """
        { "name": "Menu",
          "dependencies": [ { "name": "Common" } ],
          "items": [
            { "name": "panel", "type": "image", "file": "panel.png", "border": [4, 4, 4, 4] },
            { "name": "click", "type": "sound", "file": "click.wav" },
            { "name": "Row", "type": "component", "width": 200, "height": 40,
              "children": [ { "type": "text", "name": "label", "text": "row", "size": 20 } ] },
            { "name": "Main", "type": "component", "width": 640, "height": 360, "children": [
              { "type": "image", "name": "bg", "image": "panel", "width": 640, "height": 360, "anchor": ["stretch", "stretch"] },
              { "type": "component", "name": "panel", "x": 20, "y": 30, "width": 300, "height": 200, "children": [
                { "type": "button", "name": "play", "up": "panel", "title": "Play", "width": 120, "height": 40, "sort": 2 },
                { "type": "progress", "name": "bar", "value": 0.25, "width": 100, "height": 8 },
                { "type": "component", "name": "row", "item": "Row", "y": 100 } ] } ] } ] }
        """;

    /// <summary>
    /// File names are relative to the package's folder, so panel.png is stored as
    /// ui/Menu/panel.png. Each call makes new assets; the width 12 and the clip name "click" turn
    /// up again in the release test.
    /// </summary>
    static (string, object)[] MenuFiles() =>
        [("panel.png", UIRig.Solid(12, 12, Color.Red)), ("click.wav", new SoundClip("click", new float[8], 1, 8000))];

    [Fact]
    public void APackageBuildsItsComponentsWithTheirImagesChildrenAndIncludes()
    {
        using var rig = new UIRig();
        var package = rig.Load("Menu", Menu, MenuFiles());

        Assert.NotNull(package);
        Assert.Equal(["Common"], package.DependencyNames);
        Assert.Equal("Common", package.Dependencies[0]["name"]);
        Assert.NotNull(package.GetSound("click"));
        var main = package.CreateObject("Main");
        Assert.NotNull(main);
        var play = Assert.IsType<UIButton>(main.GetChildByPath("panel/play"));
        // The same instance is expected, so the button shares the package's image and with it the
        // border read from the description.
        Assert.Same(package.GetImage("panel"), play.UpImage);
        Assert.Equal(new Vector4(4), play.UpImage!.Border);
        Assert.Equal("Play", play.Title);
        // A dot separates path steps just as the slash does.
        Assert.Equal(0.25f, Assert.IsType<UIProgressBar>(main.GetChildByPath("panel.bar")).Value);
        var row = Assert.IsType<UIComponent>(main.GetChildByPath("panel/row"));
        // 200 x 40 comes from the item Row and y = 100 from the element that includes it.
        Assert.Equal((200f, 40f, 100f), (row.Width, row.Height, row.Y));
        Assert.Equal("row", Assert.IsType<UIText>(row.GetChild("label")).Text);
        Assert.Null(main.GetChildByPath("panel/nothing"));
        // Neither the dependency Common, which was not loaded, nor the path that led nowhere
        // counts as an error.
        Assert.Empty(rig.Errors);

        // The stretched backdrop follows the component's size.
        main.SetSize(800, 400);
        Assert.Equal(new Vector2(800, 400), main.GetChild("bg")!.Size);
    }

    /// <summary>
    /// Each row holds a label, a description, whether the package is still registered, and
    /// fragments that must all occur in one error. Only a description that yields no JSON object
    /// stops the registration; a fault in a single item leaves the package usable.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> BadPackages => new()
    {
        { "malformed description", "{ \"items\": [ ", false, ["UI package 'Bad'", "Bad.package.json", "malformed description"] },
        { "not an object", "[1, 2]", false, ["UI package 'Bad'", "expected a JSON object"] },
        { "missing image", """{ "items": [ { "name": "gone", "type": "image", "file": "gone.png" } ] }""", true,
            ["UI package 'Bad'", "image 'gone'", "ui/Bad/gone.png", "did not load"] },
        { "missing font", """{ "items": [ { "name": "Body", "type": "font", "file": "Body.ttf" } ] }""", true,
            ["UI package 'Bad'", "font 'Body'", "did not load"] },
        { "unknown element type", """{ "items": [ { "name": "Main", "type": "component", "children": [ { "type": "buton", "name": "ok" } ] } ] }""", true,
            ["UI package 'Bad'", "item 'Main'", "element 'ok'", "unknown element type 'buton'"] },
        { "unknown item type", """{ "items": [ { "name": "x", "type": "movie", "file": "x.mp4" } ] }""", true,
            ["UI package 'Bad'", "item 'x'", "unknown item type 'movie'"] },
        { "include cycle", """{ "items": [ { "name": "A", "type": "component", "item": "B" }, { "name": "B", "type": "component", "item": "A" } ] }""", true,
            ["UI package 'Bad'", "components include each other: A -> B -> A"] },
        { "bad value", """{ "items": [ { "name": "A", "type": "component", "children": [ { "type": "text", "name": "t", "size": "big" } ] } ] }""", true,
            ["UI package 'Bad'", "item 'A'", "element 't'", "'size': expected a number"] },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void ABadPackageIsReportedNamingThePackageAndTheItem(string what, string description, bool registers, string[] expected)
    {
        using var rig = new UIRig();
        // No files go with the description, so the source answers "not found" for the image and
        // font rows.
        var package = rig.Load("Bad", description);

        // The label is the assertion's message, so a failure tells which row it was.
        Assert.True(registers == package is not null, what);
        // Exactly one error is allowed: the cycle A -> B -> A, for instance, is not reported again
        // starting from B.
        var error = Assert.Single(rig.Errors);
        foreach (var part in expected)
            Assert.Contains(part, error);
        // The world goes on.
        rig.Frame(2);
    }

    /// <summary>
    /// Here the components include each other through their children, so the build itself has to
    /// end the recursion.
    /// </summary>
    [Fact]
    public void BuildingComponentsThatIncludeEachOtherStopsAtTheRepeatAndAMissingImageIsNamed()
    {
        using var rig = new UIRig();
        var package = rig.Load("Bad", """
            { "items": [
              { "name": "A", "type": "component", "children": [ { "type": "component", "name": "inner", "item": "B" } ] },
              { "name": "B", "type": "component", "children": [ { "type": "component", "name": "back", "item": "A" },
                                                               { "type": "image", "name": "pic", "image": "nope" } ] } ] }
            """)!;
        // Drops what loading logged, so the errors checked below come from CreateObject alone.
        rig.Log.Clear();

        var a = package.CreateObject("A");

        Assert.NotNull(a);
        Assert.NotNull(a.GetChildByPath("inner/pic"));
        // Building A builds inner from B, whose child back asks for A again. That repeat stays in
        // the tree as a component without children.
        Assert.Equal(0, Assert.IsType<UIComponent>(a.GetChildByPath("inner/back")).ChildCount);
        Assert.Contains(rig.Errors, e => e.Contains("the cycle is cut here") && e.Contains("Bad/A -> Bad/B -> Bad/A"));
        // The element is named by the item that declares it, B/pic, and not by its place under A.
        // It is built even though its image is missing.
        Assert.Contains(rig.Errors, e => e.Contains("UI package 'Bad'") && e.Contains("element 'B/pic'") && e.Contains("no image 'nope'"));
        Assert.Null(package.CreateObject("Nope"));
        Assert.Contains(rig.Errors, e => e.Contains("no component 'Nope' (components: A, B)"));
    }

    [Fact]
    public void RequestsForOnePackageShareOneReadAndEachCallbackRunsOnce()
    {
        using var rig = new UIRig();
        rig.Source.Files["ui/M/M" + UIPackageDescription.Suffix] = """{ "items": [] }""";
        // Must be set before the first request; otherwise that request would be answered inside
        // its own call and the later ones would have no read to share.
        rig.Source.Deferred = true;
        var calls = new List<string>();
        // Held in variables because the third request has to pass the very same delegate as the
        // first, which is then called only once.
        UIPackageLoaded first = p => calls.Add("first " + p?.Name);
        UIPackageLoaded second = p => calls.Add("second " + p?.Name);

        rig.Stage.Packages.AddPackageAsync("ui/M/M", "M", first);
        rig.Stage.Packages.AddPackageAsync("ui/M/M", "M", second);
        rig.Stage.Packages.AddPackageAsync("ui/M/M", "M", first);
        Assert.True(rig.Stage.Packages.IsLoading("M"));
        rig.Source.Finish();

        // Three requests led to one read.
        Assert.Single(rig.Source.Reads);
        Assert.Equal(["first M", "second M"], calls);
        // Registered now: the answer comes inside the call.
        rig.Stage.Packages.AddPackageAsync("ui/M/M", "M", second);
        Assert.Equal(["first M", "second M", "second M"], calls);
    }

    /// <summary>
    /// Both waiters share one failing read and are answered in the order they asked.
    /// </summary>
    [Fact]
    public void AFailedReadCallsEveryWaiterWithNull()
    {
        using var rig = new UIRig();
        rig.Source.Deferred = true;
        var calls = new List<string>();
        rig.Stage.Packages.AddPackageAsync("ui/X/X", "X", p => calls.Add("a " + (p is null)));
        rig.Stage.Packages.AddPackageAsync("ui/X/X", "X", p => calls.Add("b " + (p is null)));
        rig.Source.Finish();

        Assert.Equal(["a True", "b True"], calls);
        // The closing "not found" is the memory source's own error text, passed on into the log.
        Assert.Contains(rig.Errors, e => e.Contains("UI package 'X': no description at 'ui/X/X.package.json': not found"));
        // A failure must also end the loading state, or the name would count as loading for good.
        Assert.False(rig.Stage.Packages.IsLoading("X"));
    }

    [Fact]
    public void RemovingAPackageGivesItsTexturesAndSoundsToTheReleaseHooksAndTellsWhoListens()
    {
        using var rig = new UIRig();
        var released = new List<string>();
        var removed = new List<string>();
        var packages = rig.Stage.Packages;
        // The hooks are set before the last release, since that is when the assets are handed
        // over.
        packages.TextureRelease = t => released.Add("texture " + t.Width);
        packages.AudioClipRelease = c => released.Add("clip " + c.Name);
        packages.PackageRemoved = removed.Add;
        var package = rig.Load("Menu", Menu, MenuFiles())!;
        package.AddReference();
        package.AddReference();

        // With two references held, the first release only lowers the count and the second removes
        // the package. Both return true, so the result does not tell whether the package is gone.
        Assert.True(packages.ReleasePackage("Menu"));
        Assert.Same(package, packages.GetByName("Menu"));
        Assert.Empty(removed);
        Assert.True(packages.ReleasePackage("Menu"));

        Assert.Null(packages.GetByName("Menu"));
        Assert.Equal(["Menu"], removed);
        Assert.Equal(["texture 12", "clip click"], released);
        Assert.False(packages.RemovePackage("Menu"));
        // A reference kept past the removal is still a valid object, but it builds nothing any
        // more.
        Assert.Null(package.CreateObject("Main"));
    }

    [Fact]
    public void PackagesWhoseDependencyListsLeadBackToThemselvesAreNamedOnce()
    {
        using var rig = new UIRig();
        // While B loads, A is unknown and no cycle can be seen. Loading A closes it, so the one
        // warning names A and starts the chain there.
        rig.Load("B", """{ "dependencies": [ { "name": "A" } ] }""");
        rig.Load("A", """{ "dependencies": [ { "name": "B" } ] }""");

        var warning = Assert.Single(rig.Log, l => l.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains("UI package 'A': the dependency list leads back to it (A -> B -> A)", warning);
    }

    [Fact]
    public void ALoaderShowsPackageImagesAndComponentsAndAsksForPackagesItLacks()
    {
        using var rig = new UIRig();
        var asked = new List<string>();
        UIPackageLoaded? answer = null;
        // The hook only notes the name and keeps the callback, which lets the test look at the
        // loader while the package is still missing.
        rig.Stage.Packages.PackageRequest = (name, done) =>
        {
            asked.Add(name);
            answer = done;
        };
        var loader = (UILoader)rig.Stage.AddScreen(new UILoader("icon") { Size = new Vector2(50, 50) });

        loader.Url = "ui://Menu/panel";
        Assert.Equal(["Menu"], asked);
        Assert.Null(loader.Image);
        var package = rig.Load("Menu", Menu, MenuFiles());
        // The loader shows its image once the request it made has been answered with the package.
        answer!(package);
        Assert.Same(package!.GetImage("panel"), loader.Image);

        // A component item fills Content and an image fills Image; changing the Url must clear the
        // one that no longer applies.
        loader.Url = "ui://Menu/Row";
        Assert.Null(loader.Image);
        Assert.Equal("row", Assert.IsType<UIText>(loader.Content!.GetChild("label")).Text);
        // Menu is registered by now, so the second Url caused no further request.
        Assert.Equal(["Menu"], asked);

        rig.Source.Files["pics/a.png"] = UIRig.Solid(2, 2, Color.Blue);
        loader.Url = "pics/a.png";
        Assert.Null(loader.Content);
        Assert.Equal(2, loader.Image!.Texture.Width);
        loader.Url = "ui://nothing";
        Assert.Contains(rig.Errors, e => e.Contains("'ui://nothing' is not of the form ui://Package/Item"));
    }
}
