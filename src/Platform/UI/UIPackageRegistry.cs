using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// The registered UI packages by name. <see cref="AddPackageAsync"/> reads a package's description beside its base
/// address and then its files through <see cref="Source"/>, and registers it; several requests for one package wait
/// for the one read. Removing a package gives its textures and sounds to the release hooks, lets go of what the
/// source loaded, and tells <see cref="PackageRemoved"/>.
/// </summary>
[ScriptVisible]
public sealed class UIPackageRegistry
{
    /// <summary>The base address of a package by name when nobody says otherwise: both placeholders take the name.</summary>
    public const string DefaultBasePattern = "Assets/Libraries/UI/{0}/{0}";

    readonly Dictionary<string, UIPackage> _packages = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<UIPackageLoaded>> _loading = new(StringComparer.Ordinal);

    /// <summary>A registry that logs to <paramref name="log"/> and reads through <paramref name="source"/>.</summary>
    [ScriptHidden]
    public UIPackageRegistry(EngineLog log, IUIAssetSource? source = null)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Source = source ?? NoSource.Instance;
    }

    /// <summary>Where errors go.</summary>
    [ScriptHidden]
    public EngineLog Log { get; }

    /// <summary>Where descriptions and files are read; the host points it at its asset loader.</summary>
    [ScriptHidden]
    public IUIAssetSource Source { get; set; }

    /// <summary>Called with each texture of a package being removed; by default the texture is destroyed.</summary>
    [ScriptHidden]
    public Action<Texture> TextureRelease { get; set; } = static t => EngineObject.Destroy(t);

    /// <summary>Called with each sound clip of a package being removed; by default nothing happens to it.</summary>
    [ScriptHidden]
    public Action<SoundClip> AudioClipRelease { get; set; } = static _ => { };

    /// <summary>Called with the name of each package the registry removes.</summary>
    [ScriptHidden]
    public Action<string>? PackageRemoved { get; set; }

    /// <summary>
    /// How a loader asks for a package it needs by name; the host installs its own. Without one the package is read
    /// from <see cref="DefaultBasePattern"/>.
    /// </summary>
    [ScriptHidden]
    public Action<string, UIPackageLoaded>? PackageRequest { get; set; }

    /// <summary>Fonts of registered packages by item name, and those added by code.</summary>
    public UIFonts Fonts { get; } = new();

    /// <summary>The registered packages' names.</summary>
    public IEnumerable<string> Names => _packages.Keys;

    /// <summary>The registered package of a name, or null.</summary>
    public UIPackage? GetByName(string name) => name is null ? null : _packages.GetValueOrDefault(name);

    /// <summary>True while a read of that package runs.</summary>
    public bool IsLoading(string name) => _loading.ContainsKey(name);

    /// <summary>
    /// Registers the package described beside <paramref name="baseAddress"/> under <paramref name="name"/> and then
    /// calls <paramref name="done"/> with it, or with null when it could not be read. A registered package is handed
    /// over at once, inside the call; a package being read already gets one more waiting callback (each callback
    /// waits once).
    /// </summary>
    [ScriptHidden]
    public void AddPackageAsync(string baseAddress, string name, UIPackageLoaded done)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(done);
        if (_packages.TryGetValue(name, out var registered))
        {
            Call(done, registered, name);
            return;
        }
        if (_loading.TryGetValue(name, out var waiting))
        {
            if (!waiting.Contains(done))
                waiting.Add(done);
            return;
        }
        _loading[name] = [done];
        string address = baseAddress + UIPackageDescription.Suffix;
        Source.Load(address, UIAssetKind.Text, (asset, owner, error) =>
        {
            owner?.Dispose();
            if (asset is not string json)
            {
                Fail(name, $"no description at '{address}'{(error is null ? "" : ": " + error)}");
                return;
            }
            UIPackageDescription description;
            try
            {
                description = UIPackageDescription.Parse(json);
            }
            catch (InvalidDataException e)
            {
                Fail(name, $"{address}: {e.Message}");
                return;
            }
            foreach (var problem in description.Errors)
                Log.Error($"UI package '{name}' ({address}): {problem}");
            foreach (var cycle in description.FindIncludeCycles())
                Log.Error($"UI package '{name}' ({address}): components include each other: {cycle}");
            ReadFiles(new UIPackage(name, baseAddress, description, this), address, Register);
        });
    }

    /// <summary>
    /// Reads a registered package again after its description at <paramref name="descriptionAddress"/> changed; once
    /// the new description and its files are read they go into the registered package in place, so components built
    /// from then on follow the new version. A description that cannot be read is logged with its address, and the
    /// package stays as it was. False when no registered package is described at that address.
    /// </summary>
    [ScriptHidden]
    public bool ReloadPackage(string descriptionAddress)
    {
        ArgumentNullException.ThrowIfNull(descriptionAddress);
        var package = _packages.Values.FirstOrDefault(p => p.BaseAddress + UIPackageDescription.Suffix == descriptionAddress);
        if (package is null)
            return false;
        string name = package.Name;
        Source.Load(descriptionAddress, UIAssetKind.Text, (asset, owner, error) =>
        {
            owner?.Dispose();
            UIPackageDescription description;
            try
            {
                description = asset is string json
                    ? UIPackageDescription.Parse(json)
                    : throw new InvalidDataException($"no description{(error is null ? "" : ": " + error)}");
            }
            catch (InvalidDataException e)
            {
                Log.Error($"UI package '{name}': {descriptionAddress}: {e.Message}; the loaded version stays");
                return;
            }
            foreach (var problem in description.Errors)
                Log.Error($"UI package '{name}' ({descriptionAddress}): {problem}");
            ReadFiles(new UIPackage(name, package.BaseAddress, description, this), descriptionAddress, fresh => Adopt(package, fresh));
        });
        return true;
    }

    /// <summary>Asks for a package by name as a loader does: through <see cref="PackageRequest"/>, or from the default base address.</summary>
    [ScriptHidden]
    public void RequestPackage(string name, UIPackageLoaded done)
    {
        if (PackageRequest is { } request)
            request(name, done);
        else
            AddPackageAsync(string.Format(DefaultBasePattern, name), name, done);
    }

    /// <summary>Lowers a package's user count; at zero the package is removed. False when no such package is registered.</summary>
    public bool ReleasePackage(string name)
    {
        if (GetByName(name) is not { } package)
            return false;
        package.ReferenceCount = Math.Max(0, package.ReferenceCount - 1);
        if (package.ReferenceCount == 0)
            RemovePackage(name);
        return true;
    }

    /// <summary>
    /// Removes a package whatever its count: its textures and sounds go to the release hooks, what the source loaded
    /// for it is let go, and <see cref="PackageRemoved"/> hears the name. False when no such package is registered.
    /// </summary>
    public bool RemovePackage(string name)
    {
        if (name is null || !_packages.Remove(name, out var package))
            return false;
        package.IsRemoved = true;
        foreach (var font in package.Fonts)
            Fonts.Remove(font.Key, font.Value);
        foreach (var image in package.Images)
            Release(() => TextureRelease(image.Texture), name, image.Name);
        foreach (var sound in package.Sounds)
            Release(() => AudioClipRelease(sound.Value), name, sound.Key);
        foreach (var owner in package.TakeOwners())
            owner.Dispose();
        PackageRemoved?.Invoke(name);
        return true;
    }

    void Release(Action release, string package, string item)
    {
        try
        {
            release();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"release hook of item '{item}' of UI package '{package}'");
        }
    }

    void ReadFiles(UIPackage package, string descriptionAddress, Action<UIPackage> done)
    {
        string folder = FolderOf(package.BaseAddress);
        var files = package.Description.Items.Where(i => i.Kind != UIItemKind.Component).ToList();
        int pending = files.Count;
        if (pending == 0)
        {
            done(package);
            return;
        }
        foreach (var item in files)
        {
            string address = folder + item.File;
            var kind = item.Kind switch { UIItemKind.Image => UIAssetKind.Texture, UIItemKind.Sound => UIAssetKind.Sound, _ => UIAssetKind.Font };
            Source.Load(address, kind, (asset, owner, error) =>
            {
                bool kept = asset switch
                {
                    Texture texture when item.Kind == UIItemKind.Image =>
                        Keep(() => package.AddImage(new UIImageItem(item.Name, texture, item.Border.X, item.Border.Y, item.Border.Z, item.Border.W))),
                    SoundClip clip when item.Kind == UIItemKind.Sound => Keep(() => package.AddSound(item.Name, clip)),
                    Font font when item.Kind == UIItemKind.Font => Keep(() => package.AddFont(item.Name, font)),
                    _ => false,
                };
                if (kept)
                {
                    package.AddOwner(owner);
                }
                else
                {
                    owner?.Dispose();
                    string what = item.Kind.ToString().ToLowerInvariant();
                    Log.Error($"UI package '{package.Name}' ({descriptionAddress}): {what} '{item.Name}': the file '{address}' did not load"
                        + (error is null ? (asset is null ? "" : $" as a {what} (it is {asset.GetType().Name})") : ": " + error));
                }
                if (--pending == 0)
                    done(package);
            });
        }
    }

    static bool Keep(Action add)
    {
        add();
        return true;
    }

    void Register(UIPackage package)
    {
        string name = package.Name;
        _packages[name] = package;
        Log.Info($"UI package '{name}' registered from '{package.BaseAddress}'");
        foreach (var font in package.Fonts)
            Fonts.Add(font.Key, font.Value);
        if (FindDependencyCycle(name) is { } cycle)
            Log.Warning($"UI package '{name}': the dependency list leads back to it ({cycle}); each package is loaded once");
        var waiting = _loading.Remove(name, out var list) ? list : [];
        foreach (var done in waiting)
            Call(done, package, name);
    }

    // What the old version's reads held goes back once the registered package has the fresh one's.
    void Adopt(UIPackage loaded, UIPackage fresh)
    {
        if (loaded.IsRemoved || GetByName(loaded.Name) != loaded)
        {
            foreach (var owner in fresh.TakeOwners())
                owner.Dispose();
            return;
        }
        foreach (var font in loaded.Fonts)
            Fonts.Remove(font.Key, font.Value);
        var previous = loaded.TakeOwners();
        loaded.TakeContentOf(fresh);
        foreach (var font in loaded.Fonts)
            Fonts.Add(font.Key, font.Value);
        foreach (var owner in previous)
            owner.Dispose();
        Log.Info($"UI package '{loaded.Name}' reloaded from '{loaded.BaseAddress}'");
    }

    void Fail(string name, string why)
    {
        Log.Error($"UI package '{name}': {why}");
        var waiting = _loading.Remove(name, out var list) ? list : [];
        foreach (var done in waiting)
            Call(done, null, name);
    }

    void Call(UIPackageLoaded done, UIPackage? package, string name)
    {
        try
        {
            done(package);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"package-loaded callback of UI package '{name}'");
        }
    }

    /// <summary>A chain of registered packages' dependency lists from <paramref name="name"/> back to it, or null.</summary>
    string? FindDependencyCycle(string name)
    {
        var path = new List<string> { name };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return Walk(name);

        string? Walk(string current)
        {
            if (!_packages.TryGetValue(current, out var package) || !seen.Add(current))
                return null;
            foreach (var dependency in package.Dependencies)
            {
                string next = dependency["name"];
                if (next == name)
                    return string.Join(" -> ", path.Append(next));
                path.Add(next);
                if (Walk(next) is { } found)
                    return found;
                path.RemoveAt(path.Count - 1);
            }
            return null;
        }
    }

    static string FolderOf(string baseAddress)
    {
        int slash = baseAddress.LastIndexOf('/');
        return slash < 0 ? "" : baseAddress[..(slash + 1)];
    }

    sealed class NoSource : IUIAssetSource
    {
        public static readonly NoSource Instance = new();

        public void Load(string address, UIAssetKind kind, UIAssetLoaded done) => done(null, null, "no asset source is set up for UI packages");
    }
}
