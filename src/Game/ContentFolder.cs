namespace Game;

/// <summary>Finds the content folder the host plays.</summary>
public static class ContentFolder
{
    /// <summary>The folder's name beside the program or in the repository.</summary>
    public const string Name = "content";

    /// <summary>
    /// The full path of <paramref name="given"/>, which must exist; when null, the first "content" folder holding
    /// the launch scene beside or above the program, then beside or above the current folder.
    /// </summary>
    public static string Find(string? given)
    {
        if (given is not null)
        {
            string full = Path.GetFullPath(given);
            return Directory.Exists(full) ? full : throw new StartupException($"content folder '{given}' does not exist");
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, Name);
                if (LaunchScene.IsIn(candidate))
                    return candidate;
            }
        throw new StartupException(
            $"no content folder found: none of the folders beside or above '{AppContext.BaseDirectory}' or '{Environment.CurrentDirectory}' "
            + $"has a '{Name}' folder with '{LaunchScene.Address}'; name one with --content DIR");
    }
}
