using Base.Managers.Resource.Addressable;
using Engine;

namespace Base.Managers.Resource;

/// <summary>
/// Makes the handles of loaded content and, once a frame, gives back the content whose handles were disposed
/// or lost, on the main thread.
/// </summary>
[ScriptVisible]
public sealed class ResourcesManager : ComponentSingleton<ResourcesManager>
{
    /// <summary>Every mark made and not yet freed, oldest first.</summary>
    public readonly List<AssetSign> assetSigns = new();

    /// <summary>A handle on one loaded asset or instance (or on nothing, for a failed synchronous load).</summary>
    public AutoRes createAutoAsset(object? asset) => Track(new AssetSign { asset = asset });

    /// <summary>A handle on a group of loaded assets, all given back together.</summary>
    public AutoRes createAutoAssets(object[] assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return Track(new AssetSign { assets = assets });
    }

    /// <summary>
    /// Gives content back to the content system at once: one hold on an asset, or the destruction of an instance
    /// it made. Values that are not loaded content (numbers, strings, script values) are ignored.
    /// </summary>
    public static void release(object? obj)
    {
        if (obj is null or string or ValueType)
            return;
        var content = AddressableMgr.Content;
        if (!content.Release(obj) && obj is EngineObject)
            content.World.Log.Warning($"release: {obj} was not loaded by the content system; nothing was given back");
    }

    /// <summary>The collection pass: frees every mark whose handle let go, in list order, and forgets it.</summary>
    protected override void OnFrame()
    {
        // Kept marks close up in place; a failing release is logged once, never retried every frame.
        int kept = 0;
        for (int i = 0; i < assetSigns.Count; i++)
        {
            var mark = assetSigns[i];
            if (mark.sign != 1)
            {
                assetSigns[kept++] = mark;
                continue;
            }
            if (mark.assets is { } group)
            {
                foreach (var item in group)
                    ReleaseLogged(item);
            }
            else
            {
                ReleaseLogged(mark.asset);
            }
        }
        assetSigns.RemoveRange(kept, assetSigns.Count - kept);
    }

    AutoRes Track(AssetSign mark)
    {
        assetSigns.Add(mark);
        return new AutoRes(mark);
    }

    void ReleaseLogged(object? item)
    {
        try
        {
            release(item);
        }
        catch (Exception e)
        {
            World.Log.Exception(e, $"releasing {item}");
        }
    }
}
