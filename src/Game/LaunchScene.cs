using Base.Managers.Helpers;
using Engine;
using Platform.Content;

namespace Game;

/// <summary>The scene the host starts with: the one place that chooses it.</summary>
public static class LaunchScene
{
    /// <summary>Address of the launch scene in the content folder.</summary>
    public const string Address = "Assets/Scenes/Launch.scene";

    /// <summary>The name that the built-in launch scene goes by in messages.</summary>
    public const string BuiltInName = "built-in launch scene";

    /// <summary>How long the launch scene's files may take to read.</summary>
    public static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>True when <paramref name="contentDir"/> holds the launch scene.</summary>
    public static bool IsIn(string contentDir) => File.Exists(Path.Combine(contentDir, Address));

    /// <summary>
    /// Loads the launch scene through <paramref name="content"/> and makes it the active scene. Content with a main
    /// script but no launch scene starts on the built-in one, so a first game can be a single script.
    /// </summary>
    public static EngineScene Load(ContentSystem content)
    {
        if (!content.Exists(Address))
            return LoadBuiltIn(content);
        var load = content.LoadScene(Address);
        if (!load.Wait(LoadTimeout))
            throw new InvalidDataException($"'{Address}' was not read within {LoadTimeout.TotalSeconds} s");
        if (load.Result is not EngineScene scene)
            throw new InvalidDataException(load.Error ?? $"'{Address}' did not load as a scene");
        content.World.Scenes.SetActive(scene);
        return scene;
    }

    static EngineScene LoadBuiltIn(ContentSystem content)
    {
        string main = LuaHelper.ScriptAddress(LuaHelper.ScriptRootFor(IntPtr.Size), "main");
        if (!content.Exists(main))
            throw new InvalidDataException($"content folder '{content.Root}' has no launch scene '{Address}' and no main script '{main}'");
        content.World.Log.Info($"game: no launch scene '{Address}' in the content; the {BuiltInName} starts '{main}'");
        using var stream = typeof(LaunchScene).Assembly.GetManifestResourceStream("Game.BuiltinLaunch.scene")
            ?? throw new InvalidOperationException("the built-in launch scene is missing from the program");
        using var reader = new StreamReader(stream);
        var scene = content.World.Scenes.LoadAdditive(SceneFile.Parse(reader.ReadToEnd(), BuiltInName), BuiltInName);
        content.World.Scenes.SetActive(scene);
        return scene;
    }
}
