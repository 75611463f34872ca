using Engine;
using Engine.Audio;
using Engine.Rendering;
using Platform.UI;
using Scripting;

namespace Base.Managers;

/// <summary>
/// Loads UI packages by name for the scripts and the toolkit: one load per package however many requesters wait,
/// the package's missing dependencies first (one at a time, depth first), then every waiting requester. Its
/// <see cref="init"/> installs the toolkit's hooks at boot.
/// </summary>
[ScriptVisible]
public static partial class UIManager
{
    /// <summary>One record per package requested through <see cref="loadUI(string, UIPackageLoaded?)"/> that is loading or whose record was not removed.</summary>
    [ScriptHidden]
    public static readonly Dictionary<string, UIItem> uiPkgDis = new(StringComparer.Ordinal);

    /// <summary>The address pattern of a package; both placeholders take the package name.</summary>
    public static string UIPath = "Assets/Libraries/UI/{0}/{0}";

    // Script functions waiting on packages, with the callback made for each, so one function passed twice waits once.
    static readonly List<(ScriptFunction Function, UIPackageLoaded Callback)> s_scriptCallbacks = new();

    /// <summary>The toolkit's stage of the running world (opened by <see cref="init"/>).</summary>
    static UIStage Stage => UIStage.CurrentOrNull ?? UIStage.Open(World.Current);

    /// <summary>
    /// Opens the toolkit's stage and installs its hooks: texture and audio clip release hooks that do nothing (those
    /// assets belong to the asset loader and go back through their handles), reads through the asset loader, package
    /// removal calling <see cref="removeUIPkg"/>, loaders asking through <see cref="loadUI(string, UIPackageLoaded?)"/>,
    /// and the over-UI query of the gesture forwarding.
    /// </summary>
    public static void init()
    {
        var stage = UIStage.Open(World.Current);
        var packages = stage.Packages;
        packages.TextureRelease = onTextureRelease;
        packages.AudioClipRelease = onAudioClipRelease;
        packages.Source = new UIPackageSource();
        packages.PackageRemoved = removeUIPkg;
        packages.PackageRequest = (name, callback) => loadUI(name, callback);
        InputHandler.TouchOverUI = static () => UIStage.CurrentOrNull?.IsPointerOverUI() ?? false;
    }

    /// <summary>
    /// Hands the package <paramref name="pkgName"/> to <paramref name="callBack"/>: at once when the toolkit has it
    /// (raising its user count), otherwise when its load, and its missing dependencies' loads, have finished (null if
    /// it failed). A package being loaded starts no second load.
    /// </summary>
    [ScriptHidden]
    public static void loadUI(string pkgName, UIPackageLoaded? callBack)
    {
        ArgumentNullException.ThrowIfNull(pkgName);
        World.Current.Log.Info("AssetsManager loadUI pkgName; " + pkgName);
        var packages = Stage.Packages;
        if (packages.GetByName(pkgName) is { } registered)
        {
            if (callBack is not null)
            {
                registered.AddReference();
                callBack(registered);
            }
            return;
        }
        if (!uiPkgDis.TryGetValue(pkgName, out var item))
        {
            item = new UIItem(pkgName);
            uiPkgDis[pkgName] = item;
            item.load();
        }
        else if (!item.isLoaded && !packages.IsLoading(pkgName))
        {
            // The record of a failed load stays; a new request tries again rather than waiting for ever.
            item.load();
        }
        if (callBack is not null)
            item.callBacks.Add(callBack);
    }

    /// <summary>
    /// The scripts' form: <paramref name="callBack"/> is called with the package (or nil). The same function passed
    /// again while it waits is held once.
    /// </summary>
    [ScriptVisible(Name = "loadUI")]
    public static void loadUI(string pkgName, ScriptFunction? callBack) => loadUI(pkgName, ScriptCallback(pkgName, callBack));

    /// <summary>Forgets the record of a package, so the next <see cref="loadUI(string, UIPackageLoaded?)"/> of a package the toolkit no longer has loads it again.</summary>
    public static void removeUIPkg(string pkgName)
    {
        if (pkgName is not null)
            uiPkgDis.Remove(pkgName);
    }

    static void onTextureRelease(Texture texture)
    {
    }

    static void onAudioClipRelease(SoundClip clip)
    {
    }

    static UIPackageLoaded? ScriptCallback(string pkgName, ScriptFunction? function)
    {
        if (ScriptHandle.IsEmpty(function))
            return null;
        foreach (var (held, callback) in s_scriptCallbacks)
            if (held.SameValue(function))
                return callback;
        UIPackageLoaded? made = null;
        made = package =>
        {
            if (!IsWaiting(made!))
            {
                s_scriptCallbacks.RemoveAll(e => e.Callback == made);
            }
            try
            {
                function!.Call(ScriptValue.FromObject(package));
            }
            catch (Exception e)
            {
                World.Current.Log.Error($"loadUI callback of '{pkgName}' failed: {e.Message}");
            }
        };
        s_scriptCallbacks.Add((function!, made));
        return made;
    }

    static bool IsWaiting(UIPackageLoaded callback)
    {
        foreach (var item in uiPkgDis.Values)
            if (item.callBacks.Contains(callback))
                return true;
        return false;
    }
}
