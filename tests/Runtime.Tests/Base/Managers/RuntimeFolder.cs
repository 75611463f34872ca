using System.Text;
using Base.Managers.Resource.Addressable;
using Engine;
using Platform.Content;

namespace Runtime.Tests.Base.Managers;

/// <summary>
/// A content root in a temp folder with a headless world and a content system over it, installed as the loader's
/// content. Disposing it destroys every object of the world, so the singletons made in it are gone for the next test.
/// </summary>
public sealed class RuntimeFolder : IDisposable
{
    readonly List<string> _logs = new();
    ContentSystem? _content;

    public RuntimeFolder(IEngineBackend? backend = null)
    {
        Root = Directory.CreateTempSubdirectory("runtime-test-").FullName;
        World = new World(backend);
        World.Log.AddSink((severity, message) => _logs.Add($"{severity}: {message}"));
    }

    public string Root { get; }

    public World World { get; }

    /// <summary>The log lines written so far, with their severity.</summary>
    public IReadOnlyList<string> Logs => _logs;

    /// <summary>The content system, opened and handed to the loader on first use (after the test wrote its files).</summary>
    public ContentSystem Content
    {
        get
        {
            if (_content is null)
            {
                _content = new ContentSystem(World, Root, readers: 2);
                AddressableMgr.Init(_content);
            }
            return _content;
        }
    }

    public RuntimeFolder Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public RuntimeFolder Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>One frame as the runtime runs it: the content update, then the world's frame (where the collector runs).</summary>
    public void Frame()
    {
        Content.Update();
        World.Frame(1f / 60);
    }

    /// <summary>Loads an asset directly through the content system, one hold, finished at once.</summary>
    public object LoadHeld(string address)
    {
        var op = Content.Load(address, typeof(object));
        Assert.True(op.Wait(TimeSpan.FromSeconds(10)) && op.Status == ContentStatus.Succeeded, op.Error);
        return op.Result!;
    }

    public void Dispose()
    {
        foreach (var scene in World.Scenes.All.ToArray())
            foreach (var root in scene.Roots)
                EngineObject.DestroyNow(root);
        _content?.Dispose();
        World.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
