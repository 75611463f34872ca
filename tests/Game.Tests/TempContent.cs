namespace Game.Tests;

/// <summary>A throw-away content folder with a launch scene, removed when disposed.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>A launch scene with one spinning cube.</summary>
    public const string SpinningCube = """
        { "name": "Test", "objects": [ { "name": "Cube", "components": [ { "type": "Spinner", "DegreesPerSecond": 90 } ] } ] }
        """;

    public TempContent(string launchScene = SpinningCube)
    {
        Root = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
        Write(LaunchScene.Address, launchScene);
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>Writes a file under the content folder and returns its full path.</summary>
    public string Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
