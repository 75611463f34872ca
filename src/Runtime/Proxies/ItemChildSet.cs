using System.Numerics;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Rendering;
using Scripting;

namespace Proxies;

/// <summary>
/// The item children of one model by slot name, loaded as UI variants. A child that arrives before the model either
/// stays where it is or, for an owner that keeps early arrivals, is marked to be attached when the model arrives.
/// </summary>
internal sealed class ItemChildSet<TRecord> where TRecord : ItemChildRecord, new()
{
    /// <summary>The error logged for a slot without a record, with the slot name.</summary>
    public const string MissingChild = "未找到{0}号子部件,可能未加载";

    static readonly Color s_highlight = new(0.19215687f, 0.3647059f, 1f, 1f);

    readonly Func<Entity?> _model;
    readonly Func<int> _layer;
    readonly Func<bool> _ended;
    readonly Action<TRecord>? _arrivedEarly;
    readonly string _owner;

    /// <summary>
    /// A set for <paramref name="owner"/> (named in log lines) whose model is <paramref name="model"/>'s, on
    /// <paramref name="layer"/>'s layer; loads that end after <paramref name="ended"/> turns true are given back, and a
    /// child that arrives before the model goes to <paramref name="arrivedEarly"/> when it is set.
    /// </summary>
    public ItemChildSet(string owner, Func<Entity?> model, Func<int> layer, Func<bool> ended, Action<TRecord>? arrivedEarly)
    {
        _owner = owner;
        _model = model;
        _layer = layer;
        _ended = ended;
        _arrivedEarly = arrivedEarly;
    }

    /// <summary>The records by slot name.</summary>
    public Dictionary<string, TRecord> Records { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Puts the child at <paramref name="path"/> in slot <paramref name="partPos"/>. The same address in the same slot
    /// only moves the child there and calls the callback again; another address loads and replaces it.
    /// </summary>
    public void Set(string path, string partPos, Vector3 localPos, Vector3 localRot, Vector3 localScale, ScriptFunction? callback, ScriptTable? param)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(partPos);
        if (Records.TryGetValue(partPos, out var record) && record.partPath == path)
        {
            Store(record, path, localPos, localRot, localScale, callback, param);
            if (record.childObject is { IsAlive: true } child)
                Place(record, child);
            Call(record);
            return;
        }
        record ??= new TRecord { partPos = partPos };
        Store(record, path, localPos, localRot, localScale, callback, param);
        AddressableMgr.loadAsset(UIModelManager.UIVariant(path), null, 0, null, null, null, null, (handle, _) => Arrived(record, path, handle), null);
    }

    /// <summary>Places every child marked as early under the model and calls its callback.</summary>
    public void AttachWaiting(Func<TRecord, bool> waiting, Action<TRecord> attached)
    {
        foreach (var record in Records.Values)
        {
            if (!waiting(record) || record.childObject is not { IsAlive: true } child)
                continue;
            attached(record);
            Attach(record, child);
        }
    }

    /// <summary>Deactivates every child and forgets the records (their handles go with them).</summary>
    public void Clear()
    {
        foreach (var record in Records.Values)
            if (record.childObject is { IsAlive: true } child)
                child.SetActive(false);
        Records.Clear();
    }

    /// <summary>Destroys every child, releases its handle at once and forgets the records.</summary>
    public void DisposeAll()
    {
        foreach (var record in Records.Values)
        {
            if (record.childObject is { IsAlive: true } child)
                EngineObject.Destroy(child);
            record.childObject = null;
            record.autoRes?.Dispose();
            record.autoRes = null;
        }
        Records.Clear();
    }

    /// <summary>Turns the outline and glow of a slot's child on or off; a slot without a record logs <see cref="MissingChild"/>.</summary>
    public void SetHighlight(string partPos, bool state)
    {
        if (Find(partPos) is not { } child)
            return;
        var highlight = child.Get<OutlineHighlight>() ?? child.Add<OutlineHighlight>();
        highlight.GlowQuality = GlowQuality.Fastest;
        highlight.OutlineWidth = 0.5f;
        highlight.OutlineColor = s_highlight;
        highlight.Glow = 3;
        highlight.GlowWidth = 0.5f;
        highlight.GlowColor = s_highlight;
        highlight.SetHighlighted(state);
    }

    /// <summary>Sets "_Opacity" on the first renderer's material of a slot's child, within 0 to 1.</summary>
    public void SetOpacity(string partPos, float opacity)
    {
        if (Find(partPos)?.GetInChildren<Renderer>(includeInactive: true) is not { } renderer)
            return;
        renderer.MaterialCopy(0).SetFloat("_Opacity", float.IsNaN(opacity) ? 0 : Math.Clamp(opacity, 0f, 1f));
    }

    Entity? Find(string partPos)
    {
        if (!Records.TryGetValue(partPos ?? "", out var record))
        {
            World.Current.Log.Error(string.Format(MissingChild, partPos));
            return null;
        }
        return record.childObject is { IsAlive: true } child ? child : null;
    }

    void Arrived(TRecord record, string path, AutoRes? handle)
    {
        if (_ended() || record.partPath != path)
        {
            // The owner is gone, or a later request put another address in this slot: this load is not wanted.
            handle?.Dispose();
            return;
        }
        if (handle?.assetSign?.asset is not Entity child)
        {
            World.Current.Log.Warning($"{_owner}: the item child '{UIModelManager.UIVariant(path)}' for slot '{record.partPos}' did not load");
            handle?.Dispose();
            return;
        }
        record.autoRes?.Dispose();
        record.autoRes = handle;
        record.childObject = child;
        child.Name = record.partPos;
        UIModel.SetLayerRecursively(child, _layer());
        Records[record.partPos] = record;
        if (_model() is not null)
            Attach(record, child);
        else
            _arrivedEarly?.Invoke(record);
    }

    void Attach(TRecord record, Entity child)
    {
        if (_model() is not { } model)
            return;
        child.Transform.SetParent(model.Transform, keepWorldPose: false);
        Place(record, child);
        Call(record);
    }

    static void Place(TRecord record, Entity child)
    {
        var t = child.Transform;
        t.LocalPosition = record.position;
        t.LocalRotation = UIModel.Euler(record.rotation);
        t.LocalScale = record.scale;
    }

    static void Store(TRecord record, string path, Vector3 pos, Vector3 rot, Vector3 scale, ScriptFunction? callback, ScriptTable? param)
    {
        record.partPath = path;
        record.position = pos;
        record.rotation = rot;
        record.scale = scale;
        record.callback = callback;
        record.param = param;
    }

    void Call(TRecord record)
    {
        if (ScriptHandle.IsEmpty(record.callback))
            return;
        try
        {
            if (!ScriptHandle.IsEmpty(record.param))
                record.callback!.Call(record.param);
            else
                record.callback!.Call();
        }
        catch (ScriptException e)
        {
            World.Current.Log.Error($"{_owner}: the callback of item child '{record.partPath}' failed: {e.Message}");
        }
    }
}
