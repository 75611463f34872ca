using Engine;

namespace Game;

/// <summary>The scene the host starts with: the one place that chooses it.</summary>
public static class LaunchScene
{
    /// <summary>Address of the launch scene in the content folder.</summary>
    public const string Address = "Assets/Scenes/Demo.scene";

    /// <summary>True when <paramref name="contentDir"/> holds the launch scene.</summary>
    public static bool IsIn(string contentDir) => File.Exists(FilePath(contentDir));

    /// <summary>Loads the launch scene of <paramref name="contentDir"/> and makes it the active scene.</summary>
    public static EngineScene Load(World world, string contentDir)
    {
        string path = FilePath(contentDir);
        if (!File.Exists(path))
            throw new StartupException($"content folder '{contentDir}' has no launch scene '{Address}'");
        var scene = world.Scenes.LoadAdditive(SceneFile.Parse(File.ReadAllText(path), Address), Address);
        world.Scenes.SetActive(scene);
        return scene;
    }

    static string FilePath(string contentDir) => Path.Combine(contentDir, Address);
}
