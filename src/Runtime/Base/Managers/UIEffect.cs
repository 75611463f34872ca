using System.Numerics;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Platform.UI;

namespace Base.Managers;

/// <summary>
/// A 3D effect (a template loaded by address) shown inside a UI placeholder with its own position, rotation and
/// scale. It can be hidden and shown again without loading, restarted, and disposed; a load that finishes after
/// <see cref="dispose"/> is given back at once.
/// </summary>
[ScriptVisible]
public sealed class UIEffect
{
    /// <summary>Degrees to radians, as the rotation is converted.</summary>
    const float DegToRad = 0.017453292f;

    UIGraph? _gGraph;
    readonly Vector3 _modelScale;
    readonly Vector3 _modelRotation;
    readonly Vector3 _modelPosition;
    AutoRes? _autoRes;
    Entity? _effectTarget;
    bool _isDisposed;
    bool _isHide;
    UIObjectWrapper? _goWrapper;
    bool _loading;

    /// <summary>An effect for <paramref name="graph"/> with the local position, rotation (degrees) and scale to give it (zero scale keeps the template's); loads nothing.</summary>
    public UIEffect(UIGraph graph, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        _gGraph = graph;
        _modelPosition = position;
        _modelRotation = rotation;
        _modelScale = scale;
    }

    /// <summary>The effect instance, once loaded and until disposed.</summary>
    public Entity? Target => _effectTarget;

    /// <summary>The wrapper that puts the instance into the placeholder, or null.</summary>
    public UIObjectWrapper? Wrapper => _goWrapper;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => _isDisposed;

    /// <summary>True while hidden.</summary>
    public bool IsHidden => _isHide;

    /// <summary>
    /// Shows the effect: a hidden or loaded one is made visible and active again (restarted first when
    /// <paramref name="reset"/> is set); otherwise the template at <paramref name="path"/> is loaded. A show while the
    /// first load runs starts no second load.
    /// </summary>
    public void show(string? path, bool reset)
    {
        if (_isDisposed)
            return;
        if (_isHide || _autoRes is not null)
        {
            if (_effectTarget is { IsAlive: true } target)
            {
                if (reset)
                    target.SetActive(false);
                target.SetActive(true);
            }
            _goWrapper?.Show();
            _isHide = false;
            return;
        }
        if (string.IsNullOrEmpty(path) || _loading)
            return;
        _loading = true;
        AddressableMgr.loadAsset(path, null, 0, null, null, null, null, (handle, _) => Loaded(handle), null);
    }

    /// <summary>Hides the effect: the wrapper becomes invisible and the instance inactive; a later show brings it back without loading.</summary>
    public void hide()
    {
        _isHide = true;
        _goWrapper?.Hide();
        if (_effectTarget is { IsAlive: true } target)
            target.SetActive(false);
    }

    /// <summary>Ends the effect: the handle is released, the wrapper disposed and the placeholder dropped; later calls do nothing.</summary>
    public void dispose()
    {
        _isDisposed = true;
        _autoRes?.Dispose();
        _autoRes = null;
        if (_gGraph is { } graph && graph.Wrapper == _goWrapper)
            graph.Wrapper = null;
        _goWrapper?.Dispose();
        _goWrapper = null;
        _effectTarget = null;
        _gGraph = null;
    }

    void Loaded(AutoRes? handle)
    {
        _loading = false;
        if (_isDisposed)
        {
            handle?.Dispose();
            return;
        }
        if (handle?.assetSign?.asset is not Entity target)
        {
            // A failed load leaves the effect empty; a later show loads again.
            handle?.Dispose();
            return;
        }
        _autoRes = handle;
        _effectTarget = target;
        var t = target.Transform;
        t.LocalPosition = _modelPosition;
        t.LocalRotation = Quaternion.CreateFromYawPitchRoll(_modelRotation.Y * DegToRad, _modelRotation.X * DegToRad, _modelRotation.Z * DegToRad);
        if ((_modelScale - Vector3.Zero).LengthSquared() >= 9.9999994e-11f)
            t.LocalScale = _modelScale;
        _goWrapper = new UIObjectWrapper(target);
        if (_gGraph is { } graph)
            graph.Wrapper = _goWrapper;
        if (_isHide)
        {
            _goWrapper.Hide();
            target.SetActive(false);
        }
    }
}
