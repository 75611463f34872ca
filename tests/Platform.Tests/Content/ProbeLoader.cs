using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>A loader for ".probe" files that records where its steps ran and lets a test hold a read back.</summary>
public sealed class ProbeLoader : IAssetLoader
{
    readonly Dictionary<string, ManualResetEventSlim> _gates = new();

    public List<int> DecodeThreads { get; } = new();

    public List<int> CreateThreads { get; } = new();

    /// <summary>Set once any decode has started.</summary>
    public ManualResetEventSlim AnyDecoded { get; } = new();

    /// <summary>Makes the decode of files named <paramref name="name"/> wait until the gate is set.</summary>
    public ManualResetEventSlim Gate(string name)
    {
        lock (_gates)
            return _gates.TryGetValue(name, out var gate) ? gate : _gates[name] = new ManualResetEventSlim();
    }

    public object Decode(AssetFile file)
    {
        lock (DecodeThreads)
            DecodeThreads.Add(Environment.CurrentManagedThreadId);
        ManualResetEventSlim? gate;
        lock (_gates)
            gate = _gates.GetValueOrDefault(file.Name);
        // The gated file's text names a file whose decode opens the gate, so a test can order reads.
        if (gate is not null && !gate.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException($"gate of {file.Name} was never opened");
        var text = System.Text.Encoding.UTF8.GetString(file.Bytes);
        if (text.StartsWith("opens:", StringComparison.Ordinal))
            Gate(text["opens:".Length..]).Set();
        if (text == "throw")
            throw new InvalidOperationException("probe decode failed");
        AnyDecoded.Set();
        return text;
    }

    public object Create(object decoded, AssetBuildContext context)
    {
        CreateThreads.Add(Environment.CurrentManagedThreadId);
        return new ProbeAsset((string)decoded);
    }
}

/// <summary>What <see cref="ProbeLoader"/> makes; counts its disposal.</summary>
public sealed class ProbeAsset(string text) : IDisposable
{
    public string Text { get; } = text;

    public int Disposed { get; private set; }

    public void Dispose() => Disposed++;
}
