using Engine.Rendering;

namespace Base.Managers;

/// <summary>Provides the one build-mode record.</summary>
internal static class GameModeManager
{
    static GameMode? _instance;

    /// <summary>The built-in resource "GameMode" when there is one, otherwise a release record made in memory.</summary>
    public static GameMode Instance => _instance ??= BuiltinResources.Find("GameMode") as GameMode
        ?? new GameMode { RELEASE = true, DEBUG = false, AAB = false };
}
