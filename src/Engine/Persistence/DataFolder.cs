namespace Engine;

/// <summary>The per-user folder where the game keeps files between runs.</summary>
public static class DataFolder
{
    /// <summary>The default folder for <paramref name="appName"/> under the user's local data folder.</summary>
    public static string DefaultFor(string appName)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Path.GetTempPath(), Environment.UserName);
        return Path.Combine(root, appName);
    }
}
