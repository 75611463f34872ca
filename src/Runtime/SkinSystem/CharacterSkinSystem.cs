using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Scripting;

namespace SkinSystem;

/// <summary>
/// One character made of a skeleton and interchangeable skin parts. Each part is an asset of its own, loaded by
/// address, put under the skeleton and bound by bone name to the skeleton's transforms, so it follows the
/// skeleton's animation. Visibility and colour are remembered per part and applied whenever the part arrives.
/// </summary>
[ScriptVisible]
public sealed partial class CharacterSkinSystem
{
    /// <summary>The material colour property a part's tint goes to.</summary>
    public const string MainColorName = "_MainColor";

    /// <summary>The layer parts of a character shown in the UI are put on.</summary>
    public const string UIModelLayerName = "UIModel";

    /// <summary>The text of each part name; scripts, which cannot index a map, ask <see cref="partName"/>.</summary>
    [ScriptHidden]
    public static readonly Dictionary<ESKELETON, string> SKELETON = new()
    {
        [ESKELETON.HEAD] = "Head",
        [ESKELETON.BROW] = "Brow",
        [ESKELETON.EYE_BALL] = "EyeBall",
        [ESKELETON.EYE_WHITE] = "EyeWhite",
        [ESKELETON.EYR] = "Eyr",
        [ESKELETON.NOSE] = "Nose",
        [ESKELETON.HAND] = "Hand",
        [ESKELETON.BODY] = "Body",
        [ESKELETON.FOOT] = "Foot",
        [ESKELETON.MOUTH] = "Mouth",
        [ESKELETON.WEAPON] = "Weapon",
        [ESKELETON.WEAPON2] = "Weapon2",
        [ESKELETON.HAT] = "Hat",
        [ESKELETON.ORBIT] = "Orbit",
        [ESKELETON.LEG] = "Leg",
        [ESKELETON.TOOTH] = "Tooth",
        [ESKELETON.WEAPON3] = "Weapon3",
    };

    /// <summary>The text of a part name ("Hat" for <see cref="ESKELETON.HAT"/>), or null for a value outside the vocabulary.</summary>
    public static string? partName(ESKELETON part) => SKELETON.GetValueOrDefault(part);

    /// <summary>Set by <see cref="remove"/>: parts that arrive later are released at once.</summary>
    public bool invalid;

    Dictionary<string, AutoRes> _skinDics = new(StringComparer.Ordinal);
    Dictionary<string, SkinData> _skinData = new(StringComparer.Ordinal);
    // The latest load asked for each part. An arrival that is not the latest for its part (a later change or a
    // removal came after it) is released, so the last request wins whatever order the loads finish in.
    readonly Dictionary<string, int> _latestLoad = new(StringComparer.Ordinal);
    int _loads;
    Entity? _skeletonRoot;
    Transform[] _skeletons = [];
    bool _isRenderIModel;

    /// <summary>The skeleton, or null before <see cref="init(Entity, ScriptTable?, bool)"/> and after <see cref="remove"/>.</summary>
    public Entity? skeletonRoot => _skeletonRoot;

    /// <summary>
    /// Takes <paramref name="skeleton"/> and starts loading every part of <paramref name="partCfg"/>, a table from
    /// part name to address (both read as text); the loads may finish in any order.
    /// </summary>
    public void init(Entity skeleton, ScriptTable? partCfg, bool isRenderModel) => init(skeleton, PartsOf(partCfg), isRenderModel);

    /// <summary>Takes <paramref name="skeleton"/> and starts loading each (part name, address) in order.</summary>
    [ScriptHidden]
    public void init(Entity skeleton, IEnumerable<KeyValuePair<string, string>> parts, bool isRenderModel)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(parts);
        _isRenderIModel = isRenderModel;
        var map = parts.ToList();
        _skeletonRoot = skeleton;
        var hierarchy = new List<Transform>();
        skeleton.Transform.CollectHierarchy(hierarchy);
        _skeletons = hierarchy.ToArray();
        // A second init starts over: the parts of the first are given back, not left loaded without an owner.
        foreach (var handle in _skinDics.Values)
            Drop(handle);
        _latestLoad.Clear();
        _skinDics = new(StringComparer.Ordinal);
        _skinData = new(StringComparer.Ordinal);
        foreach (var (part, address) in map)
            Load(part, address);
    }

    /// <summary>Sets the part's visibility code, then loads <paramref name="newPartPath"/> as the part.</summary>
    public void changeSkin(string part, string newPartPath, int visible)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(newPartPath);
        visibleSkin(part, visible);
        Load(part, newPartPath);
    }

    /// <summary>As <see cref="changeSkin(string, string, int)"/> with the code 1 (shown) or 0 (hidden).</summary>
    public void changeSkin(string part, string newPartPath, bool visible) => changeSkin(part, newPartPath, visible ? 1 : 0);

    /// <summary>Records the visibility code of a part and, for a loaded part and a code from 0 to 3, shows or hides it.</summary>
    public void visibleSkin(string part, int visible)
    {
        ArgumentNullException.ThrowIfNull(part);
        var data = DataOf(part);
        data.visible = visible;
        if (getSkin(part) is { } instance)
            ApplyVisibility(instance, visible);
    }

    /// <summary>True when the part has no record or its code is 1 or 3.</summary>
    public bool getSkinVisible(string part) =>
        !_skinData.TryGetValue(part ?? "", out var data) || data.visible is 1 or 3;

    /// <summary>Hides and releases the loaded part, if any, and drops a load of it still under way; its record stays.</summary>
    public void removeSkin(string part)
    {
        ArgumentNullException.ThrowIfNull(part);
        _latestLoad.Remove(part);
        if (_skinDics.Remove(part, out var handle))
            Drop(handle);
    }

    /// <summary>The loaded instance of the part, or null.</summary>
    public Entity? getSkin(string part) =>
        part is not null && _skinDics.TryGetValue(part, out var handle) ? InstanceOf(handle) : null;

    /// <summary>Records the part's colour and, when it is loaded, sets "_MainColor" of its first renderer's own material.</summary>
    public void setSkinColor(string part, Color color)
    {
        ArgumentNullException.ThrowIfNull(part);
        var data = DataOf(part);
        data.color = color;
        data.hasColor = true;
        if (getSkin(part) is { } instance)
            ApplyColor(instance, color);
    }

    /// <summary>Forgets the skeleton, releases every part and makes late arrivals release themselves.</summary>
    public void remove()
    {
        _skeletonRoot = null;
        foreach (var handle in _skinDics.Values)
            handle.Dispose();
        _skinDics.Clear();
        _latestLoad.Clear();
        _skeletons = [];
        invalid = true;
    }

    /// <summary>The parts of a script table, keys and values by their text.</summary>
    internal static IEnumerable<KeyValuePair<string, string>> PartsOf(ScriptTable? partCfg) =>
        ScriptHandle.IsEmpty(partCfg)
            ? []
            : partCfg!.Pairs().Select(p => new KeyValuePair<string, string>(p.Key.ToString(), p.Value.ToString()));

    void Load(string part, string address)
    {
        int load = ++_loads;
        _latestLoad[part] = load;
        AddressableMgr.loadAsset(address, null, 0, null, null, null, null, (handle, _) => Arrived(part, address, load, handle), null);
    }

    void Arrived(string part, string address, int load, AutoRes? handle)
    {
        if (invalid)
        {
            handle?.Dispose();
            return;
        }
        bool latest = _latestLoad.TryGetValue(part, out int wanted) && wanted == load;
        if (handle is null)
        {
            if (latest)
                _latestLoad.Remove(part);
            Log().Warning($"skin part '{part}' of '{_skeletonRoot?.Name}': '{address}' did not load; the part stays as it was");
            return;
        }
        if (!latest || _skeletonRoot is not { IsAlive: true } skeleton)
        {
            Drop(handle);
            return;
        }
        _latestLoad.Remove(part);
        if (_skinDics.Remove(part, out var old))
            Drop(old);
        _skinDics[part] = handle;
        var instance = InstanceOf(handle);
        if (instance is null)
        {
            Log().Warning($"skin part '{part}' of '{skeleton.Name}': '{address}' is not an object; nothing is shown");
            return;
        }
        var t = instance.Transform;
        t.SetParent(skeleton.Transform, keepWorldPose: false);
        t.LocalPosition = default;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        if (_isRenderIModel)
            PutOnUILayer(instance);
        if (_skinData.TryGetValue(part, out var data))
        {
            if (data.hasColor)
                ApplyColor(instance, data.color);
            ApplyVisibility(instance, data.visible);
        }
        Retarget(part, address, skeleton, instance);
    }

    /// <summary>Binds every skinned renderer of the part to the skeleton's transforms of the same names.</summary>
    void Retarget(string part, string address, Entity skeleton, Entity instance)
    {
        if (skeleton.Get<SkinnedRenderer>() is null)
            return;
        var renderers = new List<SkinnedRenderer>();
        instance.GetAllInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            var missing = renderer.RetargetBones(_skeletons);
            if (missing.Count > 0)
                Log().Warning($"skin part '{part}' ('{address}'): the skeleton '{skeleton.Name}' has no bone {string.Join(", ", missing.Select(m => $"'{m}'"))}"
                    + $" for '{renderer.Entity.Name}'; what those bones moved stays with the others");
        }
    }

    void PutOnUILayer(Entity instance)
    {
        int layer = instance.World.Layers.IndexOf(UIModelLayerName);
        if (layer < 0)
        {
            Log().Warning($"skin parts: the layer '{UIModelLayerName}' is not named; '{instance.Name}' stays on its layer");
            return;
        }
        SetLayer(instance.Transform, layer);

        static void SetLayer(Transform t, int layer)
        {
            t.Entity.Layer = layer;
            for (int i = 0; i < t.ChildCount; i++)
                SetLayer(t.GetChild(i), layer);
        }
    }

    SkinData DataOf(string part)
    {
        if (!_skinData.TryGetValue(part, out var data))
            _skinData[part] = data = new SkinData();
        return data;
    }

    static void ApplyVisibility(Entity instance, int visible)
    {
        if (visible is >= 0 and <= 3)
            instance.SetActive(visible is 1 or 3);
    }

    static void ApplyColor(Entity instance, Color color)
    {
        var renderer = instance.GetInChildren<Renderer>(includeInactive: true);
        if (renderer is null)
            return;
        var material = renderer.MaterialCopy();
        if (material.HasProperty(MainColorName))
            material.SetColor(MainColorName, color);
    }

    static Entity? InstanceOf(AutoRes handle) => handle.assetSign?.asset as Entity;

    /// <summary>Hides a part's instance and releases its handle; the collector destroys the instance.</summary>
    static void Drop(AutoRes handle)
    {
        if (InstanceOf(handle) is { IsAlive: true } instance)
            instance.SetActive(false);
        handle.Dispose();
    }

    EngineLog Log() => (_skeletonRoot?.World ?? World.Current).Log;
}
