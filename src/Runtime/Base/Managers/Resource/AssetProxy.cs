using Base.Managers.Resource.Addressable;
using Engine;
using Scripting;

namespace Base.Managers.Resource;

/// <summary>How scripts load and release assets and scenes. Callbacks come from the frame pump, never sooner.</summary>
[ScriptVisible]
public static class AssetProxy
{
    /// <summary>The address folder of the scene names that scripts give.</summary>
    public const string LevelFolder = "Assets/Libraries/Level/Levels/";

    /// <summary>The mode scripts' asset loads carry.</summary>
    const int ScriptMode = 3;

    /// <summary>
    /// Sets how eagerly background loading may use the frame: 0 low, 1 below normal, 2 normal, 3 or more high (the
    /// mobile build's high is 4).
    /// </summary>
    public static void SetLoadingPriority(int level) =>
        AddressableMgr.Content.World.App.BackgroundLoadingPriority = level switch
        {
            <= 0 => LoadingPriority.Low,
            1 => LoadingPriority.BelowNormal,
            2 => LoadingPriority.Normal,
            _ => LoadingPriority.High,
        };

    /// <summary>
    /// Loads an asset, or makes an instance under <paramref name="parent"/>, by address; then calls
    /// <c>func(table, handle, data)</c>, or <c>func(handle, data)</c> without a table, with a nil handle when it failed.
    /// </summary>
    public static void Load(string name, object? data = null, ScriptFunction? func = null, ScriptTable? table = null, Transform? parent = null) =>
        AddressableMgr.loadAsset(name, null, ScriptMode, data, table, func, parent, null, null);

    /// <summary>Loads an asset, or makes an instance, on the spot; the handle holds nothing when it failed.</summary>
    public static AutoRes LoadSyn(string name) => AddressableMgr.loadAsset1(name);

    /// <summary>Gives a loaded asset, or an instance made by a load, back at once.</summary>
    public static void Destroy(object? obj) => AddressableMgr.releaseAsset(obj);

    /// <summary>
    /// Loads the level scene <paramref name="name"/> additively; then calls <c>func(table, handle, data)</c>, or
    /// <c>func(handle, data)</c>; a scene that fails to load logs its address and calls back with a nil handle on the next pumped frame.
    /// </summary>
    public static void LoadScene(string name, object? data = null, ScriptTable? table = null, ScriptFunction? func = null) =>
        AddressableMgr.loadScene(LevelFolder + name, null, 0, data, table, func);

    /// <summary>Unloads the level scene <paramref name="name"/>; then calls <c>func(table)</c>, or <c>func()</c>.</summary>
    public static void UnloadScene(string name, ScriptTable? table = null, ScriptFunction? func = null) =>
        AddressableMgr.unloadScene(LevelFolder + name, table, func);

    /// <summary>Does nothing: all content is local here, so there is no download to retry.</summary>
    public static void RetryDownLoadAssets()
    {
    }

    /// <summary>Does nothing: all content is local here, so there is no background download.</summary>
    public static void BeginBGDownLoad(int level)
    {
    }

    /// <summary>Does nothing: all content is local here, so there is no background download.</summary>
    public static void AbortBGDownLoad(int level)
    {
    }
}
