using System.Text;
using Engine;
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>A content root in a temp folder that a test fills, with a headless world and the content system over it.</summary>
public sealed class ContentFolder : IDisposable
{
    readonly List<string> _logs = new();
    ContentSystem? _content;

    public ContentFolder()
    {
        Outside = Directory.CreateTempSubdirectory("content-test-").FullName;
        Root = Path.Combine(Outside, "root");
        Directory.CreateDirectory(Root);
        World = new World();
        World.Log.AddSink((severity, message) => _logs.Add($"{severity}: {message}"));
    }

    /// <summary>The temp folder that holds the root; files here are outside the content.</summary>
    public string Outside { get; }

    public string Root { get; }

    public World World { get; }

    /// <summary>The log lines written so far, with their severity.</summary>
    public IReadOnlyList<string> Logs => _logs;

    /// <summary>The content system, opened on first use (after the test wrote its catalog).</summary>
    public ContentSystem Content => _content ??= new ContentSystem(World, Root, readers: 2);

    /// <summary>Writes a file under the root (or, with a leading "../", beside it).</summary>
    public ContentFolder Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public ContentFolder Write(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Makes a symbolic link at <paramref name="path"/> under the root pointing at <paramref name="target"/>.</summary>
    public ContentFolder Link(string path, string target, bool directory = false)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (directory)
            Directory.CreateSymbolicLink(full, target);
        else
            File.CreateSymbolicLink(full, target);
        return this;
    }

    /// <summary>Runs one frame of the world, then the content update, as the runtime does.</summary>
    public void Frame()
    {
        World.Frame(1f / 60);
        Content.Update();
    }

    /// <summary>Starts a load and finishes it with one update; fails the test if it did not finish.</summary>
    public ContentOperation LoadNow(string address, Type? type = null)
    {
        var op = Content.Load(address, type ?? typeof(object));
        Content.Update();
        Assert.True(op.IsDone);
        return op;
    }

    public void Dispose()
    {
        _content?.Dispose();
        World.Dispose();
        Directory.Delete(Outside, recursive: true);
    }
}
