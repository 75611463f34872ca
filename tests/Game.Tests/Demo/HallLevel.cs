using Base.Managers.Scene;
using Engine;
using Platform.Content;

namespace Game.Tests.Demo;

/// <summary>The demo's character level, loaded from the repository's content or copied into a folder of its own.</summary>
static class HallLevel
{
    /// <summary>The level's address, where the scripted boot looks for levels.</summary>
    public const string Address = "Assets/Libraries/Level/Levels/Hall.scene";

    /// <summary>The folders of assets the level names.</summary>
    static readonly string[] s_assetFolders = ["Assets/Models", "Assets/Sounds", "Assets/Materials", "Assets/Textures"];

    // Scene files find a component type only in loaded assemblies, and nothing else here loads the runtime's.
    static HallLevel() => _ = typeof(SceneRoot).Assembly;

    /// <summary>Loads the level of <paramref name="content"/> and makes it the active scene.</summary>
    public static EngineScene Load(ContentSystem content, string address = Address)
    {
        var load = content.LoadScene(address);
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)), $"'{address}' did not load in time");
        var scene = Assert.IsType<EngineScene>(load.Result, exactMatch: false);
        content.World.Scenes.SetActive(scene);
        return scene;
    }

    /// <summary>The level's one root object, the one that carries its scene root.</summary>
    public static Entity Root(EngineScene scene)
    {
        var root = Assert.Single(scene.Roots);
        Assert.NotNull(root.Get<SceneRoot>());
        return root;
    }

    /// <summary>The child of the level's root named <paramref name="name"/>.</summary>
    public static Entity Part(Entity root, string name) =>
        root.Transform.FindChild(name)?.Entity ?? throw new InvalidOperationException($"the hall has no '{name}' under its root");

    /// <summary>A content folder whose launch scene is the level, with the assets it uses.</summary>
    public static TempContent AsLaunchContent()
    {
        string repository = ContentFolder.Find(null);
        var content = new TempContent(File.ReadAllText(Path.Combine(repository, Address)));
        foreach (string folder in s_assetFolders)
            foreach (string file in Directory.EnumerateFiles(Path.Combine(repository, folder), "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(content.Root, Path.GetRelativePath(repository, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        return content;
    }
}
