namespace Platform.Content;

/// <summary>Resolves every symbolic link along a path, so a path can be checked against the content root.</summary>
internal static class RealPath
{
    const int MaxLinks = 40;

    /// <summary>The path with every link along it followed; null when links loop.</summary>
    public static string? Of(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        int links = 0;
        return Walk(root, full[root.Length..], ref links);
    }

    /// <summary>Follows <paramref name="relative"/> from <paramref name="realStart"/>, which has no links in it.</summary>
    public static string? Below(string realStart, string relative)
    {
        int links = 0;
        return Walk(realStart, relative, ref links);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or lies under it.</summary>
    public static bool IsInside(string path, string root) =>
        path == root || (path.StartsWith(root, StringComparison.Ordinal) && path.Length > root.Length
            && (path[root.Length] == Path.DirectorySeparatorChar || root.EndsWith(Path.DirectorySeparatorChar)));

    static string? Walk(string current, string relative, ref int links)
    {
        foreach (var segment in relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (segment.Length == 0 || segment == ".")
                continue;
            if (segment == "..")
            {
                // The current path is already real, so its parent is the true parent.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, segment);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            var start = Path.IsPathRooted(target) ? Path.GetPathRoot(target)! : current;
            var resolved = Walk(start, Path.IsPathRooted(target) ? target[start.Length..] : target, ref links);
            if (resolved is null)
                return null;
            current = resolved;
        }
        return current;
    }
}
