/*
 * Loads a UI package from an in-memory source, replaces its description text and asks for a reload
 * by address. The two descriptions differ in image file and component, so names, sizes and texture
 * widths tell which one is in force. One test covers a good replacement, the other a broken one.
 */
using Engine;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A registered package read again after its description changed, in place.</summary>
public sealed class PackageReloadTest
{
    const string Address = "ui/Hud/Hud" + UIPackageDescription.Suffix;
    const string First = """{ "items": [ { "name": "bg", "type": "image", "file": "bg.png" }, { "name": "Main", "type": "component", "width": 10, "height": 10 } ] }""";
    const string Second = """{ "items": [ { "name": "bg", "type": "image", "file": "bg2.png" }, { "name": "Bar", "type": "component", "width": 30, "height": 5 } ] }""";

    [Fact]
    public void TheRegisteredPackageTakesTheNewDescriptionAndFiles()
    {
        using var rig = new UIRig();
        // Both textures are supplied now because the second description refers to bg2.png; their
        // widths of 1 and 2 tell them apart.
        var package = rig.Load("Hud", First, ("bg.png", UIRig.Solid(1, 1, Color.Red)), ("bg2.png", UIRig.Solid(2, 2, Color.Blue)))!;
        rig.Source.Files[Address] = Second;

        Assert.True(rig.Stage.Packages.ReloadPackage(Address));
        // The package object stays the same, so references held by callers see the new content.
        Assert.Same(package, rig.Stage.Packages.GetByName("Hud"));
        Assert.Equal(["Bar"], package.ComponentNames);
        Assert.Equal(30f, package.CreateObject("Bar")!.Width);
        Assert.Equal(2, package.GetImage("bg")!.Texture.Width);
        Assert.Empty(rig.Errors);
        // An address that no package was loaded from gives false.
        Assert.False(rig.Stage.Packages.ReloadPackage("ui/Other/Other" + UIPackageDescription.Suffix));
    }

    [Fact]
    public void ADescriptionThatCannotBeReadKeepsTheLoadedVersion()
    {
        using var rig = new UIRig();
        var package = rig.Load("Hud", First, ("bg.png", UIRig.Solid(1, 1, Color.Red)))!;
        rig.Source.Files[Address] = "{ \"items\": [ ";

        // The result is true even though reading fails: it says that the address belongs to a
        // registered package, and the failure goes to the error log.
        Assert.True(rig.Stage.Packages.ReloadPackage(Address));
        Assert.Equal(["Main"], package.ComponentNames);
        Assert.Equal(1, package.GetImage("bg")!.Texture.Width);
        var error = Assert.Single(rig.Errors);
        Assert.Contains($"UI package 'Hud': {Address}:", error);
        Assert.EndsWith("the loaded version stays", error);
    }
}
