using Engine;

namespace Platform.Content;

/// <summary>
/// Loads content by address from a content root folder: assets, the assets of a catalog label, instances of
/// templates and additive scenes. Files are read and decoded on worker threads; everything that touches the
/// engine, and every completion, happens on the main thread in <see cref="Update"/> (or at once when an
/// operation is waited for). Loaded assets are shared and reference counted per file. It also resolves the
/// asset fields of scene and template files for the world.
/// </summary>
public sealed partial class ContentSystem : IDisposable
{
    readonly ReadQueue _reads;
    readonly List<IContentSource> _retired = new();
    readonly HttpDownloader? _downloader;
    IContentSource _source;
    readonly AssetCache _cache;
    readonly Func<string, Type, object?> _assetResolver;
    readonly List<(ContentOperation Operation, Action<ContentOperation> Handler)> _lateHandlers = new();
    List<ContentOperation> _running = new();
    List<ContentOperation> _finishing = new();
    bool _updating;
    bool _disposed;

    /// <summary>
    /// Opens the content under <paramref name="rootFolder"/> for <paramref name="world"/>, reads its catalog.json
    /// and installs itself as the world's asset resolver. <paramref name="readers"/> worker threads read files
    /// (0 picks a number from the processor count).
    /// </summary>
    public ContentSystem(World world, string rootFolder, int readers = 0) : this(world, rootFolder, new ContentOptions { Readers = readers })
    {
    }

    /// <summary>
    /// Opens the content under <paramref name="rootFolder"/> as <paramref name="options"/> say. A folder with a
    /// built catalog is built content: its assets come from bundles, from the cache when a newer catalog was
    /// downloaded before, and the catalog can be updated from the content server.
    /// </summary>
    public ContentSystem(World world, string rootFolder, ContentOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        int readers = options.Readers;
        Processors = options.Processors;
        ArgumentNullException.ThrowIfNull(world);
        var full = Path.GetFullPath(rootFolder);
        if (!Directory.Exists(full))
            throw new DirectoryNotFoundException($"content root '{rootFolder}' does not exist");
        Root = RealPath.Of(full) ?? throw new IOException($"content root '{rootFolder}' lies behind a loop of symbolic links");
        World = world;
        _cache = new AssetCache((e, what) => World.Log.Exception(e, what));
        _reads = new ReadQueue(readers > 0 ? readers : Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
        try
        {
            if (File.Exists(Path.Combine(Root, BuiltCatalog.FileName)))
            {
                if (options.Server is not null)
                    _downloader = new HttpDownloader(options.RequestTimeout);
                (_source, Updates) = OpenBuilt(options, _downloader);
            }
            else
            {
                _source = new LooseSource(Root, ReadCatalog());
                Updates = new LooseUpdates();
            }
        }
        catch
        {
            _downloader?.Dispose();
            _reads.Dispose();
            throw;
        }
        foreach (var extension in TextLoader.DefaultExtensions)
            Loaders.Register(extension, new TextLoader());
        Loaders.Register("asset", new DataAssetLoader(DataTypes));
        DataTypes.Register<Engine.Rendering.PostProcessing.EffectProfile>();
        Loaders.Register("prefab", new TemplateLoader());
        Loaders.Register("scene", new SceneLoader());
        Loaders.Register("png", new TextureLoader());
        Loaders.Register("mat", new MaterialLoader());
        Loaders.Register("shader", new ShaderLoader());
        Loaders.Register("shadervariants", new ShaderVariantsLoader());
        Loaders.Register("wav", new SoundLoader());
        Loaders.Register("mp3", new SoundLoader());
        Loaders.Register("glb", new ModelLoader());
        Loaders.Register("gltf", new ModelLoader());
        Loaders.Register("controller", new ControllerLoader());
        foreach (var extension in FontLoader.Extensions)
            Loaders.Register(extension, new FontLoader());
        Loaders.Register("playable", new TimelineLoader());
        _assetResolver = LoadDependency;
        world.AssetResolver = _assetResolver;
        world.Scenes.Unloaded += OnSceneUnloaded;
    }

    /// <summary>The world whose main thread drives this system.</summary>
    public World World { get; }

    /// <summary>The content root, with symbolic links followed.</summary>
    public string Root { get; }

    /// <summary>The stream processors that built catalogs may name; fill it before the first load.</summary>
    public StreamProcessorRegistry Processors { get; }

    /// <summary>The catalog update of this content: with the content server for built content, a no-op for loose content.</summary>
    public IContentUpdateService Updates { get; }

    /// <summary>True when the content comes from bundles.</summary>
    public bool IsBuilt => Volatile.Read(ref _source) is BuiltSource;

    /// <summary>The version of the built catalog in force; 0 for loose content.</summary>
    public int CatalogVersion => Volatile.Read(ref _source) is BuiltSource built ? built.Version : 0;

    /// <summary>The loaders by file extension; kits add theirs here.</summary>
    public LoaderRegistry Loaders { get; } = new();

    /// <summary>The types data assets may name.</summary>
    public DataTypeRegistry DataTypes { get; } = new();

    /// <summary>How long a finish waits for a file read before the operation fails.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Operations started and not yet finished.</summary>
    public int RunningCount => _running.Count(o => !o.IsDone);

    /// <summary>Number of files whose assets are loaded now.</summary>
    public int LoadedCount => _cache.Count;

    /// <summary>Starts loading the asset at <paramref name="address"/>, which must be a <paramref name="type"/>.</summary>
    public ContentOperation Load(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(type);
        CheckUsable();
        return Start(new AssetOperation(this, address, type));
    }

    /// <summary>Starts loading the asset at <paramref name="address"/> as a <typeparamref name="T"/>.</summary>
    public ContentOperation Load<T>(string address) where T : class => Load(address, typeof(T));

    /// <summary>
    /// Starts loading every asset the catalog gives <paramref name="label"/>; the result is the list of them, each
    /// held once. It fails, holding nothing, when the label is unknown or any of its assets fails.
    /// </summary>
    public ContentOperation LoadLabel(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        CheckUsable();
        return Start(new LabelOperation(this, label, Volatile.Read(ref _source).Catalog.TryGetLabel(label, out var addresses) ? addresses : null));
    }

    /// <summary>
    /// Starts making a new instance of the template at <paramref name="address"/> under <paramref name="parent"/>
    /// (its pose taken as local), or as a root of the active scene; the result is the new entity.
    /// </summary>
    public ContentOperation Instantiate(string address, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        CheckUsable();
        return Start(new InstantiateOperation(this, address, parent));
    }

    /// <summary>Starts loading the scene file at <paramref name="address"/> additively; the result is the new scene.</summary>
    public ContentOperation LoadScene(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        CheckUsable();
        return Start(new SceneLoadOperation(this, address));
    }

    /// <summary>Starts unloading a scene this system loaded; it fails for any other scene.</summary>
    public ContentOperation UnloadScene(EngineScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        CheckUsable();
        if (_scenes.TryGetValue(scene, out var record))
            record.Unloading = true;
        return Start(new SceneUnloadOperation(this, record?.Address ?? scene.Path, scene));
    }

    /// <summary>Starts unloading the newest scene loaded from <paramref name="address"/> that is not being unloaded yet.</summary>
    public ContentOperation UnloadScene(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        CheckUsable();
        (EngineScene? Scene, SceneRecord? Record) newest = default;
        foreach (var (scene, record) in _scenes)
            if (record.Address == address && !record.Unloading && (newest.Record is null || record.Order > newest.Record.Order))
                newest = (scene, record);
        if (newest.Record is not null)
            newest.Record.Unloading = true;
        return Start(new SceneUnloadOperation(this, address, newest.Scene));
    }

    /// <summary>
    /// Gives back one hold on a loaded asset, or destroys an instance this system made and gives back what it held.
    /// An asset unloads when its last hold is given back. False when the system does not hold the object.
    /// </summary>
    public bool Release(object loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        CheckUsable();
        if (loaded is Entity entity && _instances.TryGetValue(entity, out var instance))
        {
            if (instance.Released)
                return false;
            instance.Released = true;
            // The instance still draws until the frame ends, so its assets go when it is swept after that.
            EngineObject.Destroy(entity);
            return true;
        }
        if (_cache.ByAsset(loaded) is not { } entry)
            return false;
        _cache.Release(entry);
        return true;
    }

    /// <summary>True when <paramref name="address"/> leads to a file under the root.</summary>
    public bool Exists(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        try
        {
            Volatile.Read(ref _source).Resolve(address);
            return true;
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>How many holds the asset of <paramref name="address"/> has now; 0 when it is not loaded.</summary>
    public int ReferenceCount(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        CheckMainThread();
        if (_cache.ByAddress(address) is { } entry)
            return entry.References;
        try
        {
            return _cache.ByPath(Volatile.Read(ref _source).Resolve(address).FullPath)?.References ?? 0;
        }
        catch (ContentException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Finishes, in the order they were started, every operation started before this call, waiting for its file
    /// reads as needed; operations started by their handlers finish in the next update. Call it once per frame.
    /// </summary>
    public void Update()
    {
        CheckUsable();
        if (_updating)
            throw new InvalidOperationException("the content update is already running; it cannot be called from a finished handler");
        _updating = true;
        try
        {
            SweepInstances();
            if (_lateHandlers.Count > 0)
            {
                var late = _lateHandlers.ToArray();
                _lateHandlers.Clear();
                foreach (var (operation, handler) in late)
                    RunHandler(operation, handler);
            }
            (_finishing, _running) = (_running, _finishing);
            foreach (var operation in _finishing)
                operation.Complete(ReadTimeout);
            _finishing.Clear();
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>
    /// Stops the workers, fails what is still running (without calling its handlers), unloads every asset and
    /// removes the asset resolver from the world.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _reads.Dispose();
        foreach (var operation in _running.Concat(_finishing))
            operation.Abandon();
        _running.Clear();
        _finishing.Clear();
        _lateHandlers.Clear();
        World.Scenes.Unloaded -= OnSceneUnloaded;
        if (World.AssetResolver == _assetResolver)
            World.AssetResolver = null;
        _instances.Clear();
        _scenes.Clear();
        _cache.Clear();
        lock (_retired)
        {
            _source.Dispose();
            foreach (var source in _retired)
                source.Dispose();
        }
        _downloader?.Dispose();
    }

    /// <summary>
    /// Puts a checked catalog in force for every read that starts from now on; assets loaded already stay as they
    /// are. The sources it replaces stay open until disposal, since reads may still use them. Any thread.
    /// </summary>
    internal void UseCatalog(LoadedCatalog catalog)
    {
        lock (_retired)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var old = _source;
            if (old is not BuiltSource built)
                return;
            Volatile.Write(ref _source, built.WithCatalog(catalog.Catalog));
            _retired.Add(old);
        }
        World.Log.Info($"content: catalog version {catalog.Catalog.Version} from {catalog.Origin} is in force");
    }

    (IContentSource, IContentUpdateService) OpenBuilt(ContentOptions options, HttpDownloader? downloader)
    {
        var verifier = new CatalogVerifier(options.CatalogPublicKey);
        LoadedCatalog? shipped = null;
        try
        {
            shipped = LoadedCatalog.Read(Root, verifier);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"content: the shipped catalog is not used: {e.Message}");
        }
        var cache = options.CacheFolder is null ? null : new ContentCache(options.CacheFolder);
        var cached = cache?.TryLoad(verifier, World.Log.Warning);
        var current = cached is not null && (shipped is null || cached.Catalog.Version >= shipped.Catalog.Version) ? cached : shipped;
        if (current is null)
            throw new ContentException(BuiltCatalog.FileName, $"content root '{Root}' has no usable built catalog, and none is cached");
        var store = new BundleStore(Root, shipped, cache, options.Server, downloader, World.Log.Warning);
        World.Log.Info($"content: built catalog version {current.Catalog.Version} from {(current == cached ? "the cache" : "the content folder")}");
        return (new BuiltSource(current.Catalog, store, Processors), new CatalogUpdates(this, options.Server, cache, downloader, verifier, store));
    }

    internal void CheckMainThread()
    {
        if (!World.IsMainThread)
            throw new InvalidOperationException("the content system may only be used from the main thread");
    }

    internal void QueueLateHandler(ContentOperation operation, Action<ContentOperation> handler) => _lateHandlers.Add((operation, handler));

    internal void RunHandler(ContentOperation operation, Action<ContentOperation> handler)
    {
        try
        {
            handler(operation);
        }
        catch (Exception e)
        {
            World.Log.Exception(e, $"finished handler of {operation}");
        }
    }

    void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckMainThread();
    }

    ContentOperation Start(ContentOperation operation)
    {
        _running.Add(operation);
        return operation;
    }

    ContentCatalog ReadCatalog()
    {
        var job = new ReadJob(ContentCatalog.FileName, j =>
        {
            var real = RealPath.Below(Root, ContentCatalog.FileName);
            if (real is null || !RealPath.IsInside(real, Root))
                throw new ContentException(ContentCatalog.FileName, $"{ContentCatalog.FileName} leads out of the content root through a symbolic link");
            j.Decoded = File.Exists(real) ? ContentCatalog.Parse(File.ReadAllBytes(real)) : ContentCatalog.Empty;
        });
        _reads.Enqueue(job, urgent: true);
        if (!_reads.Wait(job, ReadTimeout))
            throw new ContentException(ContentCatalog.FileName, $"{ContentCatalog.FileName} was not read within {ReadTimeout.TotalSeconds:0.###} s");
        return job.Error is { } error ? throw error : (ContentCatalog)job.Decoded!;
    }
}
