using Engine;
using Platform.Content;

namespace Platform.Tests.Content.Update;

/// <summary>Shipped built content, a server folder and a cache in a temp folder, with a world whose log the test reads.</summary>
public sealed class UpdateFixture : IDisposable
{
    readonly List<string> _logs = new();
    readonly List<ContentSystem> _opened = new();

    public UpdateFixture()
    {
        Folder = Directory.CreateTempSubdirectory("update-test-").FullName;
        Directory.CreateDirectory(Shipped);
        Directory.CreateDirectory(Served);
        World = new World();
        World.Log.AddSink((severity, message) => { lock (_logs) _logs.Add($"{severity}: {message}"); });
    }

    public string Folder { get; }

    public string Shipped => Path.Combine(Folder, "shipped");

    public string Served => Path.Combine(Folder, "served");

    public string Cache => Path.Combine(Folder, "cache");

    public World World { get; }

    public string Log
    {
        get
        {
            lock (_logs)
                return string.Join("\n", _logs);
        }
    }

    /// <summary>Opens the shipped content with the cache and <paramref name="server"/>.</summary>
    public ContentSystem Open(Uri? server, string? publicKey = null, double timeoutSeconds = 5)
    {
        var content = new ContentSystem(World, Shipped, new ContentOptions
        {
            Readers = 2,
            Processors = Bundles.TestSecrets.Registry(),
            CacheFolder = Cache,
            Server = server,
            CatalogPublicKey = publicKey,
            RequestTimeout = TimeSpan.FromSeconds(timeoutSeconds),
        });
        _opened.Add(content);
        return content;
    }

    /// <summary>Waits (bounded) for an update step to end and returns it.</summary>
    public static UpdateOperation Finish(UpdateOperation operation, double seconds = 20)
    {
        Assert.True(SpinWait.SpinUntil(() => operation.IsDone, TimeSpan.FromSeconds(seconds)), $"{operation} did not end within {seconds} s");
        return operation;
    }

    /// <summary>The text of a text asset loaded now, released again.</summary>
    public static string Text(ContentSystem content, string address)
    {
        var op = content.Load<TextData>(address);
        Assert.True(op.Wait(TimeSpan.FromSeconds(20)));
        Assert.True(op.Status == ContentStatus.Succeeded, op.Error);
        var text = ((TextData)op.Result!).Text;
        content.Release(op.Result!);
        return text;
    }

    public void Dispose()
    {
        foreach (var content in _opened)
            content.Dispose();
        World.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
