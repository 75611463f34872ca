using Base.Managers.Resource;
using Engine;
using Scripting;

namespace SkinSystem;

/// <summary>One <see cref="CharacterSkinSystem"/> per character id; an id without a system makes every call a no-op.</summary>
[ScriptVisible]
public static class SkinManager
{
    /// <summary>The characters by id.</summary>
    public static readonly Dictionary<int, CharacterSkinSystem> skinPlayers = new();

    /// <summary>Starts a new system for <paramref name="gid"/> on <paramref name="skeleton"/>, replacing (not removing) an earlier one.</summary>
    public static void init(int gid, Entity skeleton, ScriptTable? partCfg, bool isRenderModel) =>
        init(gid, skeleton, CharacterSkinSystem.PartsOf(partCfg), isRenderModel);

    /// <summary>As <see cref="init(int, Entity, ScriptTable?, bool)"/> with the loaded object of <paramref name="auto"/> as skeleton.</summary>
    public static void init(int gid, AutoRes auto, ScriptTable? partCfg, bool isRenderModel)
    {
        ArgumentNullException.ThrowIfNull(auto);
        if (auto.assetSign?.asset is not Entity skeleton)
        {
            World.Current.Log.Warning($"SkinManager.init({gid}): the handle holds no object to use as skeleton ({auto.assetSign?.asset?.ToString() ?? "nothing"})");
            return;
        }
        init(gid, skeleton, partCfg, isRenderModel);
    }

    /// <summary>Starts a new system for <paramref name="gid"/> with the parts as (part name, address) in order.</summary>
    [ScriptHidden]
    public static void init(int gid, Entity skeleton, IEnumerable<KeyValuePair<string, string>> parts, bool isRenderModel)
    {
        var system = new CharacterSkinSystem();
        skinPlayers[gid] = system;
        system.init(skeleton, parts, isRenderModel);
    }

    /// <summary>Removes the part's current skin, then loads the new one with the visibility code.</summary>
    public static void changeSkin(int gid, string part, string newPartPath, int visible)
    {
        if (!skinPlayers.TryGetValue(gid, out var system))
            return;
        system.removeSkin(part);
        system.changeSkin(part, newPartPath, visible);
    }

    /// <summary>As <see cref="changeSkin(int, string, string, int)"/> with the code 1 (shown) or 0 (hidden).</summary>
    public static void changeSkin(int gid, string part, string newPartPath, bool visible) => changeSkin(gid, part, newPartPath, visible ? 1 : 0);

    /// <summary>Removes the part's skin; its remembered visibility and colour stay.</summary>
    public static void removeSkin(int gid, string part) => Of(gid)?.removeSkin(part);

    /// <summary>Sets the part's visibility code (1 and 3 show, 0 and 2 hide).</summary>
    public static void visibleSkin(int gid, string part, int visible) => Of(gid)?.visibleSkin(part, visible);

    /// <summary>Whether the part counts as shown; false for an id without a system.</summary>
    public static bool getSkinVisible(int gid, string part) => Of(gid)?.getSkinVisible(part) ?? false;

    /// <summary>The part's loaded instance, or null.</summary>
    public static Entity? getSkin(int gid, string part) => Of(gid)?.getSkin(part);

    /// <summary>Sets the part's colour, now if it is loaded and whenever it arrives.</summary>
    public static void setSkinColor(int gid, string part, Color color) => Of(gid)?.setSkinColor(part, color);

    /// <summary>Removes the id's system (releasing its parts) and forgets the id.</summary>
    public static void remove(int gid)
    {
        if (skinPlayers.Remove(gid, out var system))
            system.remove();
    }

    static CharacterSkinSystem? Of(int gid) => skinPlayers.GetValueOrDefault(gid);
}
