/*
 * Turns read files into shared assets, instances and scenes, and tracks the holds that keep those
 * assets cached. A queued job is resolved, read and decoded on a worker; the building side then
 * takes the asset from the cache or creates it from that job. During a build a list sits on top of
 * a stack, and what LoadDependency loads is added to it, so the finished asset, instance or scene
 * owns those holds. They go back when a build fails, a sweep finds a dead instance, or a scene
 * unloads.
 */
using Engine;
using Engine.Models;

namespace Platform.Content;

// The main-thread half of loading: turning read files into shared assets, instances and scenes, and keeping
// track of what each of them holds.
public sealed partial class ContentSystem
{
    /// <summary>
    /// One list per build in progress, innermost on top, so a dependency is charged to the build
    /// that asked for it and not to the one around it.
    /// </summary>
    readonly Stack<List<AssetEntry>> _holders = new();
    /// <summary>
    /// Full paths of the assets being created right now; meeting one again means a cycle.
    /// </summary>
    readonly HashSet<string> _building = new(StringComparer.Ordinal);
    readonly Dictionary<Entity, InstanceRecord> _instances = new();
    /// <summary>
    /// Scratch list reused by the sweep and empty between sweeps.
    /// </summary>
    readonly List<Entity> _swept = new();
    readonly Dictionary<EngineScene, SceneRecord> _scenes = new();
    long _sceneOrder;

    /// <summary>Queues the read of an address; null when its asset is loaded already.</summary>
    internal ReadJob? StartRead(string address)
    {
        if (_cache.ByAddress(address) is not null)
            return null;
        var job = new ReadJob(address, Read);
        _reads.Enqueue(job);
        return job;
    }

    /// <summary>
    /// A null job means the asset was cached when the read was requested, so there is nothing to
    /// wait for.
    /// </summary>
    internal bool WaitRead(ReadJob? job, TimeSpan timeout) => job is null || _reads.Wait(job, timeout);

    /// <summary>The asset of an address as a <paramref name="type"/>, with one more hold on it.</summary>
    internal AssetEntry AcquireAsset(string address, ReadJob? job, Type type)
    {
        var entry = EntryFor(address, job);
        if (!type.IsInstanceOfType(entry.Asset))
        {
            // The entry may have been built just for this call and have no holder yet, so it is
            // offered back before the throw.
            _cache.DropIfUnused(entry);
            throw ContentException.At(address, $"holds a {entry.Asset.GetType().Name}, not a {type.Name}");
        }
        _cache.Acquire(entry);
        return entry;
    }

    /// <summary>
    /// Loads an asset at once for whatever is being built (a scene, an instance, another asset), which then holds
    /// it; outside any build the hold lasts as long as this system. Also the world's asset resolver.
    /// </summary>
    internal object LoadDependency(string address, Type type)
    {
        CheckUsable();
        var entry = AcquireAsset(address, job: null, type);
        if (_holders.TryPeek(out var holder))
            holder.Add(entry);
        return entry.Asset;
    }

    internal IReadOnlyList<object> AcquireLabel(string label, IReadOnlyList<string> addresses, ReadJob?[] jobs)
    {
        var entries = new List<AssetEntry>();
        var errors = new List<string>();
        for (int i = 0; i < addresses.Count; i++)
        {
            try
            {
                var entry = EntryFor(addresses[i], jobs[i]);
                // Two addresses can lead to one file and so to one entry. It is held and returned
                // once: three addresses, two of them sharing a file, give two assets.
                if (!entries.Contains(entry))
                {
                    _cache.Acquire(entry);
                    entries.Add(entry);
                }
            }
            catch (ContentException e)
            {
                // The loop goes on after a failure so that the final message lists every address
                // that failed.
                errors.Add(e.Message);
            }
        }
        if (errors.Count > 0)
        {
            _cache.ReleaseAll(entries);
            throw new ContentException(label, $"content label '{label}' could not be loaded: {string.Join("; ", errors)}");
        }
        return entries.Select(e => e.Asset).ToArray();
    }

    internal Entity InstantiateNow(string address, ReadJob? job, Transform? parent)
    {
        if (parent is not null && !parent.Entity.IsAlive)
            throw ContentException.At(address, $"could not be instantiated: its parent '{parent.Entity.Name}' was destroyed");
        var entry = EntryFor(address, job);
        if (entry.Asset is not (EntityTemplate or ModelAsset or IInstantiable))
        {
            _cache.DropIfUnused(entry);
            throw ContentException.At(address, $"holds a {entry.Asset.GetType().Name}, which cannot be instantiated");
        }
        _cache.Acquire(entry);
        // Starts with the asset itself and grows with what the build loads. Holding releases the
        // list on failure; on success the instance record keeps it until the sweep.
        var held = new List<AssetEntry> { entry };
        var instance = Holding(held, address, "could not be instantiated", () => entry.Asset switch
        {
            EntityTemplate template => template.Instantiate(parent),
            ModelAsset model => model.Instantiate(parent),
            _ => ((IInstantiable)entry.Asset).Instantiate(parent),
        });
        _instances[instance] = new InstanceRecord(held);
        return instance;
    }

    internal EngineScene BuildScene(string address, ReadJob? job)
    {
        var entry = AcquireAsset(address, job, typeof(SceneFile));
        var held = new List<AssetEntry> { entry };
        var scene = Holding(held, address, "could not be loaded as a scene", () => World.Scenes.LoadAdditive((SceneFile)entry.Asset, address));
        // The counter is raised before use, so the first scene gets 1, the next 2, and a later
        // load has the higher number.
        _scenes[scene] = new SceneRecord(address, ++_sceneOrder, held);
        return scene;
    }

    internal void UnloadSceneNow(string address, EngineScene? scene)
    {
        if (scene is null)
            throw ContentException.At(address, "has no scene loaded by the content system to unload");
        if (!scene.IsLoaded)
            throw ContentException.At(address, $"could not be unloaded: {scene} was unloaded already");
        if (!_scenes.ContainsKey(scene))
            throw ContentException.At(address, $"could not be unloaded: {scene} was not loaded by the content system");
        // The scene's holds are not released here but in OnSceneUnloaded.
        World.Scenes.Unload(scene);
    }

    /// <summary>Runs a build whose asset loads <paramref name="held"/> takes; on failure every hold is given back.</summary>
    T Holding<T>(List<AssetEntry> held, string address, string failure, Func<T> build)
    {
        _holders.Push(held);
        try
        {
            return build();
        }
        catch (Exception e)
        {
            _cache.ReleaseAll(held);
            throw ContentException.At(address, $"{failure}: {e.Message}", e);
        }
        finally
        {
            // Must run on success and failure alike: a list left on the stack would collect the
            // holds of later, unrelated loads.
            _holders.Pop();
        }
    }

    /// <summary>The loaded asset of an address; built from its read when it is new, read now when it was unloaded since.</summary>
    AssetEntry EntryFor(string address, ReadJob? job)
    {
        // The cache comes before the job, because the asset may have been built since the read was
        // queued. The job's outcome, even an error, is then ignored.
        if (_cache.ByAddress(address) is { } cached)
            return cached;
        return Materialize(job ?? ReadNow(address));
    }

    ReadJob ReadNow(string address)
    {
        var job = new ReadJob(address, Read);
        // Marked urgent because the calling thread blocks on this job just below.
        _reads.Enqueue(job, urgent: true);
        if (!_reads.Wait(job, ReadTimeout))
            throw ContentException.At(address, $"was not read within {ReadTimeout.TotalSeconds:0.###} s");
        return job;
    }

    AssetEntry Materialize(ReadJob job)
    {
        // A failure on the worker is kept in the job and surfaces here, where the asset is needed.
        if (job.Error is { } error)
            throw error;
        var path = job.Resolved.FullPath;
        // This second lookup is by path: when another address already loaded the same file, its
        // asset is shared and only the new address is remembered.
        var entry = _cache.ByPath(path);
        if (entry is null)
        {
            // If A loads B and B loads A, A is not cached yet, as that happens only after its
            // creation, so its path is still in the set. Throwing before the try leaves that path
            // for the outer build to remove.
            if (!_building.Add(path))
                throw ContentException.At(job.Address, "depends on itself");
            var dependencies = new List<AssetEntry>();
            _holders.Push(dependencies);
            object asset;
            try
            {
                asset = job.Loader!.Create(job.Decoded!, new AssetBuildContext(this, job.Address, job.Resolved.RelativePath));
            }
            catch (ContentException e) when (e.Address == job.Address)
            {
                _cache.ReleaseAll(dependencies);
                // A fault that already names this address passes unchanged; one from a dependency
                // names another address and is wrapped below, so the message shows the chain.
                throw;
            }
            catch (Exception e)
            {
                _cache.ReleaseAll(dependencies);
                throw ContentException.At(job.Address, $"({job.Resolved.RelativePath}) could not be built: {e.Message}", e);
            }
            finally
            {
                _holders.Pop();
                _building.Remove(path);
            }
            entry = new AssetEntry(path, job.Resolved.RelativePath, asset, job.Loader);
            entry.Dependencies.AddRange(dependencies);
            // Cached only once creation succeeded, so a failed build leaves no entry behind.
            _cache.Add(entry);
        }
        _cache.Remember(job.Address, entry);
        return entry;
    }

    /// <summary>The worker half: resolve, read and decode. Runs on a content worker thread.</summary>
    void Read(ReadJob job)
    {
        // Taken once, so that resolving and reading use the same source even if the field is
        // replaced in between.
        var source = Volatile.Read(ref _source);
        var resolved = source.Resolve(job.Address);
        var loader = Loaders.Find(resolved.Extension) ?? throw ContentException.At(job.Address, resolved.Extension.Length == 0
            ? $"({resolved.RelativePath}) is a file without extension, which no loader reads"
            : $"({resolved.RelativePath}) has no loader for '.{resolved.Extension}' files");
        byte[] bytes = source.Read(job.Address, resolved);
        job.Resolved = resolved;
        job.Loader = loader;
        job.Decoded = loader.Decode(new AssetFile(job.Address, resolved.RelativePath, bytes, ReadOther));
    }

    /// <summary>The bytes of another file for a loader's worker step; null when its address leads to no file.</summary>
    byte[]? ReadOther(string address)
    {
        var source = Volatile.Read(ref _source);
        ResolvedAddress file;
        try
        {
            file = source.Resolve(address);
        }
        catch (ContentException)
        {
            return null;
        }
        // Only a failed resolve gives null; a file that resolves but cannot be read throws from
        // here.
        return source.Read(address, file);
    }

    /// <summary>Gives back what destroyed instances held.</summary>
    void SweepInstances()
    {
        if (_instances.Count == 0)
            return;
        // Dead instances are collected first and removed in a second pass, so the dictionary is
        // not changed while it is being enumerated.
        foreach (var (entity, _) in _instances)
            if (!entity.IsAlive)
                _swept.Add(entity);
        foreach (var entity in _swept)
        {
            _cache.ReleaseAll(_instances[entity].Held);
            _instances.Remove(entity);
        }
        _swept.Clear();
    }

    void OnSceneUnloaded(EngineScene scene)
    {
        // A scene that was not built here has no record and is ignored.
        if (_scenes.Remove(scene, out var record))
            _cache.ReleaseAll(record.Held);
    }
}
