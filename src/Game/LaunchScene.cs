using Engine;
using Platform.Content;

namespace Game;

/// <summary>The scene the host starts with: the one place that chooses it.</summary>
public static class LaunchScene
{
    /// <summary>Address of the launch scene in the content folder.</summary>
    public const string Address = "Assets/Scenes/Launch.scene";

    /// <summary>How long the launch scene's files may take to read.</summary>
    public static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>True when <paramref name="contentDir"/> holds the launch scene.</summary>
    public static bool IsIn(string contentDir) => File.Exists(Path.Combine(contentDir, Address));

    /// <summary>Loads the launch scene through <paramref name="content"/> and makes it the active scene.</summary>
    public static EngineScene Load(ContentSystem content)
    {
        if (!content.Exists(Address))
            throw new InvalidDataException($"content folder '{content.Root}' has no launch scene '{Address}'");
        var load = content.LoadScene(Address);
        if (!load.Wait(LoadTimeout))
            throw new InvalidDataException($"'{Address}' was not read within {LoadTimeout.TotalSeconds} s");
        if (load.Result is not EngineScene scene)
            throw new InvalidDataException(load.Error ?? $"'{Address}' did not load as a scene");
        content.World.Scenes.SetActive(scene);
        return scene;
    }
}
