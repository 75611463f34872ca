using System.Numerics;
using Base.Managers;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Base.Managers.Scene;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Platform.UI;
using Scripting;
using SkinSystem;

namespace Proxies;

/// <summary>
/// A skinned character shown in a UI placeholder, made by scripts: its own orthographic camera (a copy of the main
/// camera) draws the model into a picture that a UI image shows. The skin system assembles the model; skin changes
/// asked for before it arrives wait and are applied after, and so are item children that arrive first. The data
/// text "shadow" gives the model a see-through silhouette look.
/// </summary>
[ScriptVisible]
public sealed partial class RenderModel
{
    /// <summary>The data text that selects the silhouette look.</summary>
    public const string ShadowData = "shadow";

    /// <summary>The name of the rim-alpha shader of the silhouette, as the content names it.</summary>
    public const string RimAlphaShader = "Slice/Rim Alpha";

    /// <summary>Where the content keeps the rim-alpha shader.</summary>
    public const string RimAlphaAddress = "Assets/Demo/Slice/RimAlpha.shader";

    /// <summary>The largest instance number; the one after it is 1.</summary>
    public const int MaxModelId = 2147483646;

    static readonly Color s_shadowColor = new(0.30980393f, 0.33333334f, 0.39215687f, 0.39215687f);
    static Entity? s_modelRoots;

    /// <summary>The last instance number handed out.</summary>
    internal static int s_count;

    readonly ItemChildSet<ItemChildObject> _itemChilds;
    readonly Vector3 _modelScale, _modelRotation, _modelPosition, _cameralRotation, _cameralPosition, _uimodel_pos;
    readonly float _camerasize;
    readonly int _uimodel2;
    readonly int _rotatMode;
    UIGraph? _gGraph;
    RenderTexture? _renderTexture;
    UIImage? _image;
    ScriptFunction? _func;
    object? _fdata;
    AutoRes? _autoRes;
    bool _isDisposed, _isHide, _loading;
    ScriptTable? _partData;
    Camera? _camera;
    Entity? _modelRoot;
    Entity? _skinTarget;
    AnimationStatePlayer? _animator;
    string? _playAniName;
    Dictionary<string, string>? _waitSkinDic;
    Material? shadow_mat;

    /// <summary>
    /// Makes the model's root and camera and puts its picture into <paramref name="gGraph"/>; the model comes with
    /// <see cref="show"/>. A zero <paramref name="uimodel_pos"/> puts the root far from the level, on its own background;
    /// another puts it there, drawn over the level's sky with the "Default" layer too.
    /// </summary>
    public RenderModel(UIGraph gGraph, Vector3 modelPos, Vector3 modelRota, Vector3 modelScale, Vector3 cameraPos, Vector3 cameraRota,
        float camerasize, Vector3 uimodel_pos, int rotatMode, int uimodel2, ScriptFunction? func, object? fdata)
    {
        ArgumentNullException.ThrowIfNull(gGraph);
        _gGraph = gGraph;
        _modelPosition = modelPos;
        _modelRotation = modelRota;
        _modelScale = modelScale;
        _cameralPosition = cameraPos;
        _cameralRotation = cameraRota;
        _camerasize = camerasize;
        _uimodel_pos = uimodel_pos;
        _rotatMode = rotatMode;
        _uimodel2 = uimodel2;
        _func = func;
        _fdata = fdata;
        rotateSpeed = 10;
        _modelId = NextId();
        var log = World.Current.Log;
        log.Info($"RenderModel {_modelId}: _uimodel2 = {_uimodel2}");
        _itemChilds = new ItemChildSet<ItemChildObject>($"render model {_modelId}", () => _skinTarget, () => ModelLayer, () => _isDisposed,
            static r => r.isKeep = true);

        _modelRoot = new Entity("UIModel_" + _modelId);
        _modelRoot.Transform.SetParent(ModelRoots().Transform, keepWorldPose: false);
        UIModel.SetLayerRecursively(_modelRoot, uiModelLayer);
        var eye = new Entity("ModelCamera");
        eye.Transform.SetParent(_modelRoot.Transform, keepWorldPose: false);
        eye.Layer = uiModelLayer;
        _camera = eye.Add<Camera>();
        if (SceneManager.MainCamera is { IsAlive: true } main)
            _camera.CopyFrom(main);
        int both = (1 << uiModelLayer) | (1 << uiModelLayer2);
        if (_uimodel_pos == Vector3.Zero)
        {
            _camera.CullingMask = both;
            _camera.ClearMode = CameraClear.Color;
            _modelRoot.Transform.LocalPosition = new Vector3(100f * _modelId, 5000, 0);
        }
        else
        {
            _camera.CullingMask = both | World.Current.Layers.Mask("Default");
            _camera.ClearMode = CameraClear.Sky;
            _modelRoot.Transform.LocalPosition = _uimodel_pos;
        }
        eye.Transform.LocalRotation = UIModel.Euler(_cameralRotation);
        _camera.Orthographic = true;
        eye.Transform.LocalPosition = _cameralPosition;

        int w = Math.Clamp((int)gGraph.Width, 1, Texture.MaxSize), h = Math.Clamp((int)gGraph.Height, 1, Texture.MaxSize);
        _renderTexture = new RenderTexture(w, h, 24, "RenderModel_" + _modelId);
        _camera.TargetTexture = _renderTexture;
        _camera.BackgroundColor = new Color(0, 0, 0, 0);
        _image = new UIImage("RenderModel_" + _modelId) { Image = new UIImageItem("RenderModel_" + _modelId, _renderTexture) };
        gGraph.Picture = _image;
        if (camerasize > 0 && float.IsFinite(camerasize))
        {
            _camera.OrthographicSize = camerasize;
            if (camerasize < 180)
                _camera.FieldOfView = camerasize;
        }
        else
        {
            log.Warning($"RenderModel {_modelId}: camera size {camerasize} is not positive; the copied camera's size stays");
        }
    }

    /// <summary>The layer "UIModel".</summary>
    public static int uiModelLayer => UIModel.NamedLayer(UIModel.LayerName);

    /// <summary>The layer "UIModel2".</summary>
    public static int uiModelLayer2 => UIModel.NamedLayer(UIModel.LayerName + "2");

    /// <summary>The mask with only <see cref="uiModelLayer"/>'s bit.</summary>
    public static int cullingMask => 1 << uiModelLayer;

    /// <summary>This model's id, also its character id in the skin system (scripts tint its parts through it).</summary>
    public int _modelId { get; }

    /// <summary>The turning mode given at creation; kept, it changes nothing.</summary>
    [ScriptHidden]
    public int rotatMode => _rotatMode;

    /// <summary>A turning speed kept for scripts; nothing here turns the model.</summary>
    [ScriptHidden]
    public float rotateSpeed { get; set; }

    /// <summary>The camera that draws the model, until disposed.</summary>
    [ScriptHidden]
    public Camera? camera => _camera;

    /// <summary>The picture, until disposed.</summary>
    [ScriptHidden]
    public RenderTexture? renderTexture => _renderTexture;

    /// <summary>The item children by slot.</summary>
    [ScriptHidden]
    public Dictionary<string, ItemChildObject> itemChilds => _itemChilds.Records;

    /// <summary>The skin changes waiting for the model, by part; null until one waits.</summary>
    [ScriptHidden]
    public IReadOnlyDictionary<string, string>? waitingSkins => _waitSkinDic;

    /// <summary>True once disposed.</summary>
    [ScriptHidden]
    public bool IsDisposed => _isDisposed;

    /// <summary>
    /// Shows the model: a hidden or loaded one comes back; otherwise the character at <paramref name="path"/> (loaded as
    /// it is) is assembled by the skin system from <paramref name="partData"/> once it arrives.
    /// </summary>
    public void show(string path, ScriptTable? partData)
    {
        if (_isDisposed)
            return;
        if (_isHide || _autoRes is not null)
        {
            _modelRoot?.SetActive(true);
            if (_image is not null)
                _image.Visible = true;
            _isHide = false;
            return;
        }
        ArgumentNullException.ThrowIfNull(path);
        if (_loading)
            return;
        _loading = true;
        _partData = partData;
        AddressableMgr.loadAsset(path, null, 0, null, null, null, null, (handle, _) => Arrived(path, handle), null);
    }

    /// <summary>Changes a part's skin: now through the skin system once the model is there, else after it arrives (the latest change of a part wins).</summary>
    public void changeSkin(string part, string newPath)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (_skinTarget is not null)
        {
            SkinManager.changeSkin(_modelId, part, newPath, true);
            return;
        }
        (_waitSkinDic ??= new Dictionary<string, string>(StringComparer.Ordinal))[part] = newPath;
    }

    /// <summary>Removes a part's skin; a change of that part still waiting for the model is dropped too.</summary>
    public void removeSkin(string part)
    {
        _waitSkinDic?.Remove(part);
        SkinManager.removeSkin(_modelId, part);
    }

    /// <summary>Plays the animation state <paramref name="aniName"/> now, or once the model arrived.</summary>
    public void playAni(string aniName)
    {
        _playAniName = aniName;
        Play();
    }

    /// <summary>Hides the model and its picture and lets go of the item children; <see cref="show"/> brings it back without a load.</summary>
    public void hide()
    {
        _itemChilds.Clear();
        _isHide = true;
        if (_image is not null)
            _image.Visible = false;
        _modelRoot?.SetActive(false);
    }

    /// <summary>Ends the model: item children, handle, image, picture, camera and root go, and the skin system forgets it.</summary>
    public void dispose()
    {
        if (_isDisposed)
            return;
        _itemChilds.DisposeAll();
        _isDisposed = true;
        _autoRes?.Dispose();
        _autoRes = null;
        if (_image is not null)
        {
            if (_gGraph is { } graph && graph.Picture == _image)
                graph.Picture = null;
            _image.Dispose();
            _image = null;
        }
        if (_renderTexture is { IsAlive: true } texture)
            EngineObject.Destroy(texture);
        _renderTexture = null;
        _gGraph = null;
        _camera = null;
        if (_modelRoot is { IsAlive: true } root)
            EngineObject.Destroy(root);
        _modelRoot = null;
        _skinTarget = null;
        _waitSkinDic = null;
        if (shadow_mat is { IsAlive: true } material)
            EngineObject.Destroy(material);
        SkinManager.remove(_modelId);
    }

    /// <summary>The model instance, or null before it arrived; logged.</summary>
    public Entity? getskinobj()
    {
        World.Current.Log.Info($"RenderModel {_modelId}: skin object {_skinTarget?.Name ?? "none"}");
        return _skinTarget;
    }

    /// <summary>Puts the item child at (the UI variant of) <paramref name="path"/> in slot <paramref name="partPos"/>; one arriving first is attached when the model does.</summary>
    public void setItemChild(string path, string partPos, Vector3 localPos, Vector3 localRot, Vector3 localScale, int rotatMode,
        ScriptFunction? callback, ScriptTable? param) =>
        _itemChilds.Set(path, partPos, localPos, localRot, localScale, callback, param);

    /// <summary>Deactivates every item child and forgets them.</summary>
    public void clearItemChild() => _itemChilds.Clear();

    /// <summary>Destroys every item child and releases its handle at once.</summary>
    public void disposeItemChild() => _itemChilds.DisposeAll();

    /// <summary>Turns the outline and glow of a slot's child on or off.</summary>
    public void setItemChildHighlight(string partPos, bool state) => _itemChilds.SetHighlight(partPos, state);

    /// <summary>Sets the opacity of a slot's child.</summary>
    public void setItemChildOpacity(string partPos, float opacity) => _itemChilds.SetOpacity(partPos, opacity);

    /// <summary>The next instance number: 1, 2, ... up to <see cref="MaxModelId"/>, then 1 again.</summary>
    internal static int NextId()
    {
        if (s_count >= MaxModelId)
            s_count = 0;
        return ++s_count;
    }

    int ModelLayer => _uimodel2 == 1 ? uiModelLayer2 : uiModelLayer;

    void Arrived(string path, AutoRes? handle)
    {
        _loading = false;
        if (_isDisposed)
        {
            handle?.Dispose();
            SkinManager.remove(_modelId);
            return;
        }
        if (handle?.assetSign?.asset is not Entity model || _modelRoot is not { IsAlive: true } root)
        {
            World.Current.Log.Warning($"RenderModel {_modelId}: the model '{path}' did not load; its placeholder stays empty");
            handle?.Dispose();
            return;
        }
        _autoRes = handle;
        _skinTarget = model;
        var t = model.Transform;
        t.SetParent(root.Transform, keepWorldPose: false);
        t.LocalPosition = _modelPosition;
        t.LocalRotation = UIModel.Euler(_modelRotation);
        t.LocalScale = _modelScale;
        UIModel.SetLayerRecursively(model, ModelLayer);
        _animator = model.GetInChildren<AnimationStatePlayer>(includeInactive: true);
        if (_animator is not null)
        {
            _animator.RootMotion = true;
            Play();
        }
        SkinManager.init(_modelId, handle, _partData, true);
        if (_waitSkinDic is { } waiting)
        {
            foreach (var (part, address) in waiting)
                SkinManager.changeSkin(_modelId, part, address, true);
            waiting.Clear();
        }
        _itemChilds.AttachWaiting(static r => r.isKeep, static r => r.isKeep = false);
        if (_fdata is string data && data == ShadowData)
            Silhouette(model);
        if (!ScriptHandle.IsEmpty(_func))
        {
            var func = _func!;
            var fdata = _fdata;
            _func = null;
            _fdata = null;
            try
            {
                func.Call(ScriptValue.FromObject(fdata));
            }
            catch (ScriptException e)
            {
                World.Current.Log.Error($"RenderModel {_modelId}: the arrival function failed: {e.Message}");
            }
        }
    }

    void Play()
    {
        if (_animator is not { IsAlive: true } player || string.IsNullOrEmpty(_playAniName))
            return;
        if (player.HasState(_playAniName))
            player.Play(_playAniName);
        else
            World.Current.Log.Warning($"RenderModel {_modelId}: no animation state '{_playAniName}'");
    }

    /// <summary>The model and its direct children drawn in the rim-alpha shader's see-through colour.</summary>
    void Silhouette(Entity model)
    {
        var shader = UIModel.ContentShader(RimAlphaShader, RimAlphaAddress, () => new Shader(RimAlphaShader, ShaderProgram.RimAlpha, transparent: true));
        shadow_mat = new Material(shader, "RenderModel shadow " + _modelId) { Color = s_shadowColor };
        Shade(model);
        for (int i = 0; i < model.Transform.ChildCount; i++)
            Shade(model.Transform.GetChild(i).Entity);

        void Shade(Entity entity)
        {
            if (entity.Get<Renderer>() is not { } renderer)
                return;
            for (int s = 0; s < Math.Max(renderer.Materials.Length, 1); s++)
            {
                // Each renderer's own copies change, so materials shared with other objects keep their look.
                var material = renderer.MaterialCopy(s);
                material.Shader = shader;
                material.Color = s_shadowColor;
            }
        }
    }

    static Entity ModelRoots()
    {
        if (s_modelRoots is { IsAlive: true } container)
            return container;
        container = new Entity("ModelRoots");
        if (Launcher.Existing is { } boot)
            container.Transform.SetParent(boot.Entity.Transform, keepWorldPose: false);
        else
            container.World.Scenes.KeepAcrossScenes(container);
        return s_modelRoots = container;
    }
}
