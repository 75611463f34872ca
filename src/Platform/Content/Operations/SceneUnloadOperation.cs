using Engine;

namespace Platform.Content;

/// <summary>An unload of a scene that the content system loaded; null <paramref name="scene"/> when none was found.</summary>
internal sealed class SceneUnloadOperation(ContentSystem content, string address, EngineScene? scene) : ContentOperation(content, address)
{
    private protected override bool WaitForReads(TimeSpan timeout) => true;

    private protected override object? Run()
    {
        Content.UnloadSceneNow(Address, scene);
        return null;
    }
}
