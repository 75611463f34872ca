using System.Text;

namespace Scripting.Tests.Support;

/// <summary>A script reader over the base scripts (copied from content/) and scripts that a test adds by path.</summary>
public sealed class TestScripts
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>Folder of the base scripts copied next to the test assembly.</summary>
    public static string BaseFolder => Path.Combine(AppContext.BaseDirectory, "BaseScripts");

    /// <summary>Paths the reader was asked for, in order.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>Adds a script at a relative path without ".lua".</summary>
    public TestScripts Add(string path, string source)
    {
        _files[path] = Encoding.UTF8.GetBytes(source);
        return this;
    }

    /// <summary>Adds a chunk of raw bytes (bytecode) at a relative path.</summary>
    public TestScripts Add(string path, byte[] chunk)
    {
        _files[path] = chunk;
        return this;
    }

    /// <summary>The reader: base scripts from the copied folder, the rest from what the test added.</summary>
    public byte[]? Read(string path)
    {
        Requests.Add(path);
        if (_files.TryGetValue(path, out var chunk))
            return chunk;
        if (path.StartsWith(global::Scripting.Binding.BaseScripts.Folder, StringComparison.Ordinal))
        {
            string file = Path.Combine(BaseFolder, path[global::Scripting.Binding.BaseScripts.Folder.Length..] + ".bytes");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        return null;
    }
}
