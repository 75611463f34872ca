namespace Scripting;

/// <summary>Script names as scripts and the host write them, turned into relative paths and chunk names.</summary>
public static class ScriptPath
{
    /// <summary>"ui\\login.lua" and "ui/login" both become "ui/login": forward slashes, no ".lua" ending.</summary>
    public static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string path = name.Replace('\\', '/');
        return path.EndsWith(".lua", StringComparison.Ordinal) ? path[..^4] : path;
    }

    /// <summary>The chunk name of a script for messages: "@ui/login.lua" (shown as "ui/login.lua:12:").</summary>
    public static string ChunkName(string normalizedPath) => "@" + normalizedPath + ".lua";
}
