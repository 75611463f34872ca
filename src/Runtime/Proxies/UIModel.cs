using System.Numerics;
using Base.Managers;
using Base.Managers.Helpers;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Platform.UI;
using Scripting;

namespace Proxies;

/// <summary>
/// A 3D model shown in a UI placeholder: an instance of the shared camera template renders the model, on its own
/// layer, into a render texture that a UI image shows in the placeholder. Made and pooled by <see cref="UIModelManager"/>;
/// animation by cross-fade with a completion callback, a grey look, body parts bound to the model's bones by script
/// functions, and item children by slot.
/// </summary>
[ScriptVisible]
public sealed partial class UIModel
{
    /// <summary>Where the camera template lives.</summary>
    public const string modelCommonPath = "Assets/Libraries/Dynamic/Player/Prefabs/common/";

    /// <summary>The camera template's file under <see cref="modelCommonPath"/>.</summary>
    public const string TemplateFile = "A_P_UIModel_Temp.prefab";

    /// <summary>The shader of the image that shows the picture.</summary>
    public const string EffectShader = "Custom/UIModel_Effect";

    /// <summary>The image material's keyword of the grey look.</summary>
    public const string GrayKeyword = "MODEL_GRAYED";

    /// <summary>The layer the models and their cameras use.</summary>
    public const string LayerName = "UIModel";

    const float DegToRad = 0.017453292f;

    static Entity? s_modelObjects;
    static ScriptFunction? s_bonesForeach;
    static ScriptFunction? s_bonesBindbone;

    readonly ItemChildSet<ItemChildObject> _itemChilds;
    RenderTexture? _renderTexture;
    UIImage? _image;
    UIGraph? _gGraph;
    string? _actName;
    ScriptFunction? _actCompleteCall;
    ScriptTable? _actCallSelf;
    bool _grayyed;
    ScriptTable? _renderModelBones;
    int _timer;
    bool _disposed;

    /// <summary>
    /// Makes the model's camera from the template (loaded on the spot) under the container "ModelObjects", then binds it
    /// to <paramref name="graph"/>. The model itself comes later through <see cref="initRes"/>.
    /// </summary>
    public UIModel(UIGraph graph, string? actName, Vector3 modePos, Vector3 modeScale, Vector3 modelRotation, Vector3 cameraPos,
        Vector3 cameraScale, Vector3 cameraRotation, int id, string modelRes, ScriptFunction? act_complete_call, ScriptTable? self)
    {
        ArgumentNullException.ThrowIfNull(graph);
        this.id = id;
        this.modelRes = modelRes ?? "";
        _itemChilds = new ItemChildSet<ItemChildObject>($"UI model {id} ({this.modelRes})", () => renderModel, () => layer_idx, () => _disposed, null);
        var container = ModelObjects();
        modelTempAutoRes = AddressableMgr.loadAsset1(modelCommonPath + TemplateFile);
        if (modelTempAutoRes.assetSign?.asset is Entity template)
        {
            root = template;
        }
        else
        {
            World.Current.Log.Warning($"UI model {id}: the camera template '{modelCommonPath}{TemplateFile}' did not load; a plain camera stands in");
            root = new Entity();
            new Entity("Camera").Transform.SetParent(root.Transform, keepWorldPose: false);
            root.Transform.GetChild(0).Entity.Add<Camera>();
        }
        root.Name = "UIModel_" + id;
        root.Transform.SetParent(container.Transform, keepWorldPose: false);
        root.Transform.LocalPosition = Vector3.Transform(Vector3.UnitX, root.Transform.LocalRotation) * (10f * id);
        renderCamera = FirstCamera(root);
        if (renderCamera is { } camera)
        {
            camera.CullingMask = cameraLayer;
            camera.ClearMode = CameraClear.Color;
            camera.FarClip = 10;
            camera.BackgroundColor = new Color(1, 1, 1, 1);
        }
        FindBoneFunctions();
        init(graph, actName, modePos, modeScale, modelRotation, cameraPos, cameraScale, cameraRotation, act_complete_call, self);
    }

    /// <summary>The layer "UIModel" (named on first use when the game has not named it).</summary>
    public static int layer_idx => NamedLayer(LayerName);

    /// <summary>The mask with only <see cref="layer_idx"/>'s bit.</summary>
    public static int cameraLayer => 1 << (layer_idx % 32);

    /// <summary>The instance of the camera template, with the camera and, once it arrived, the model; null once disposed.</summary>
    public Entity? root { get; private set; }

    /// <summary>The model instance, once it arrived.</summary>
    public Entity? renderModel { get; private set; }

    /// <summary>The camera that draws the model.</summary>
    public Camera? renderCamera { get; private set; }

    /// <summary>The model's handle.</summary>
    public AutoRes? autoRes { get; private set; }

    /// <summary>The camera template's handle.</summary>
    public AutoRes? modelTempAutoRes { get; private set; }

    /// <summary>The model's local position, rotation and scale.</summary>
    public ModelTrans? modelTrans { get; private set; }

    /// <summary>The camera's local position, rotation and scale.</summary>
    public ModelTrans? cameraTrans { get; private set; }

    /// <summary>The UI-variant address of the model: its pool key.</summary>
    public string modelRes { get; }

    /// <summary>The model's id.</summary>
    public int id { get; }

    /// <summary>The picture the camera draws into.</summary>
    public RenderTexture? renderTexture => _renderTexture;

    /// <summary>The image that shows the picture, while bound to a placeholder.</summary>
    [ScriptHidden]
    public UIImage? image => _image;

    /// <summary>The model's animation player, once the model arrived.</summary>
    [ScriptHidden]
    public AnimationStatePlayer? animator { get; private set; }

    /// <summary>True while the grey look is asked for.</summary>
    [ScriptHidden]
    public bool grayyed => _grayyed;

    /// <summary>The picture's width and height in pixels.</summary>
    [ScriptHidden]
    public int width { get; private set; }

    /// <summary>The picture's height in pixels.</summary>
    [ScriptHidden]
    public int height { get; private set; }

    /// <summary>The body parts by address.</summary>
    [ScriptHidden]
    public Dictionary<string, PartObject> parts { get; } = new(StringComparer.Ordinal);

    /// <summary>The item children by slot.</summary>
    [ScriptHidden]
    public Dictionary<string, ItemChildObject> itemChilds => _itemChilds.Records;

    /// <summary>True once hidden with disposing.</summary>
    [ScriptHidden]
    public bool IsDisposed => _disposed;

    /// <summary>True while a completion timer of this model waits.</summary>
    [ScriptHidden]
    public bool HasPendingCompletion => _timer != 0 && Timers.Exists(_timer);

    /// <summary>
    /// (Re)binds the model to <paramref name="graph"/>: the transforms and callback, a picture the placeholder's size,
    /// an image with the effect shader in the placeholder, and the action.
    /// </summary>
    public void init(UIGraph graph, string? actName, Vector3 modePos, Vector3 modeScale, Vector3 modelRotation, Vector3 cameraPos,
        Vector3 cameraScale, Vector3 cameraRotation, ScriptFunction? act_complete_call, ScriptTable? self)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (_disposed || root is not { IsAlive: true } r)
            return;
        modelTrans = new ModelTrans { position = modePos, rotation = modelRotation, scale = modeScale };
        cameraTrans = new ModelTrans { position = cameraPos, rotation = cameraRotation, scale = cameraScale };
        _actCompleteCall = act_complete_call;
        _actCallSelf = self;
        _actName = actName;
        width = (int)graph.Width;
        height = (int)graph.Height;
        int w = Math.Clamp(width, 1, Texture.MaxSize), h = Math.Clamp(height, 1, Texture.MaxSize);
        bool newTexture = false;
        if (_renderTexture is not { IsAlive: true } || _renderTexture.Width != w || _renderTexture.Height != h)
        {
            if (_renderTexture is { IsAlive: true } old)
                EngineObject.Destroy(old);
            _renderTexture = new RenderTexture(w, h, 32, "UIModel_" + id, RenderTextureColor.Rgba64) { Filter = TextureFilter.Bilinear };
            if (renderCamera is { } camera)
                camera.TargetTexture = _renderTexture;
            newTexture = true;
        }
        // An image of a released picture would show nothing, so a new picture gets a new image too.
        if (graph != _gGraph || _image is null || newTexture)
        {
            DisposeImage();
            _image = new UIImage("UIModel_" + id)
            {
                Image = new UIImageItem("UIModel_" + id, _renderTexture),
                ImageMaterial = new Material(EffectShaderOrOwn(), "UIModel_Effect " + id),
            };
            if (_grayyed)
                _image.ImageMaterial.EnableKeyword(GrayKeyword);
        }
        graph.Picture = _image;
        _gGraph = graph;
        ApplyTrans();
        if (!r.ActiveSelf)
            r.SetActive(true);
        play(actName, 1, act_complete_call, self);
    }

    /// <summary>Takes the loaded model: puts it on the model layer under the root, attaches the parts loaded so far, and plays.</summary>
    public void initRes(AutoRes? autoRes)
    {
        if (_disposed || root is not { IsAlive: true })
        {
            autoRes?.Dispose();
            return;
        }
        if (autoRes?.assetSign?.asset is not Entity model)
        {
            World.Current.Log.Warning($"UI model {id}: the model '{modelRes}' did not load; its placeholder stays empty");
            autoRes?.Dispose();
            return;
        }
        this.autoRes = autoRes;
        renderModel = model;
        SetLayerRecursively(model, layer_idx);
        animator = model.GetInChildren<AnimationStatePlayer>(includeInactive: true);
        ApplyTrans();
        foreach (var part in parts.Values)
            if (part.partObject is { IsAlive: true } p && p.Transform.Parent != model.Transform)
                Bind(part);
        grayed(_grayyed);
        play(_actName, 1, _actCompleteCall, _actCallSelf);
        FetchBones();
    }

    /// <summary>
    /// Cross-fades to the action <paramref name="actName"/> at <paramref name="speed"/>; with a callback, a timer of the
    /// action's clip length calls it (with <paramref name="self"/> when given), unless one of this model already waits.
    /// </summary>
    public void play(string? actName, float speed, ScriptFunction? actCompleteCall, ScriptTable? self)
    {
        _actCompleteCall = actCompleteCall;
        _actCallSelf = self;
        if (!string.IsNullOrEmpty(actName))
            _actName = actName;
        if (animator is not { IsAlive: true } player || string.IsNullOrEmpty(actName))
            return;
        if (!player.HasState(actName))
        {
            World.Current.Log.Warning($"UI model {id} ({modelRes}): no action '{actName}' to play");
            return;
        }
        player.Speed = speed;
        player.FadeTo(actName, 0.1f);
        if (ScriptHandle.IsEmpty(actCompleteCall))
            return;
        float length = ClipLength(player, actName);
        if (length > 0 && !HasPendingCompletion)
            _timer = Timers.Once(length, Completed);
    }

    /// <summary>Turns the model by <paramref name="angle"/> degrees about <paramref name="axis"/>: in world space for 0, in its own space otherwise.</summary>
    public void rotateModel(Vector3 axis, float angle, int space)
    {
        if (renderModel is not { IsAlive: true } model || axis.LengthSquared() == 0)
            return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * DegToRad);
        var t = model.Transform;
        if (space == 0)
            t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, turn));
        else
            t.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(turn, t.LocalRotation));
    }

    /// <summary>Switches the grey look of the picture.</summary>
    public void grayed(bool gray)
    {
        _grayyed = gray;
        if (_image?.ImageMaterial is not { } material)
            return;
        if (gray)
            material.EnableKeyword(GrayKeyword);
        else
            material.DisableKeyword(GrayKeyword);
    }

    /// <summary>
    /// Takes the model off its placeholder. Without <paramref name="disposed"/> the root is only deactivated, for reuse;
    /// with it the picture, the root (camera, model, parts and item children) and every handle go.
    /// </summary>
    public void hide(bool disposed)
    {
        if (!disposed)
        {
            if (root is { IsAlive: true } r)
                r.SetActive(false);
        }
        else
        {
            _disposed = true;
            if (_timer != 0)
                Timers.Remove(_timer);
            _timer = 0;
            if (_renderTexture is { IsAlive: true } texture)
                EngineObject.Destroy(texture);
            _renderTexture = null;
            if (root is { IsAlive: true } r)
                EngineObject.Destroy(r);
            root = null;
            renderCamera = null;
            renderModel = null;
            animator = null;
            autoRes?.Dispose();
            autoRes = null;
            modelTempAutoRes?.Dispose();
            modelTempAutoRes = null;
            modelTrans = null;
            cameraTrans = null;
            foreach (var part in parts.Values)
            {
                if (part.partObject is { IsAlive: true } p)
                    p.SetActive(false);
                part.autoRes?.Dispose();
            }
            parts.Clear();
            _itemChilds.Clear();
            _renderModelBones?.Dispose();
            _renderModelBones = null;
        }
        DisposeImage();
        _gGraph = null;
    }

    /// <summary>
    /// Puts the body part at (the UI variant of) <paramref name="path"/> on the model, its skinned meshes bound to the
    /// model's bones by the script function "gi_bones_bindbone"; a part already there is bound again.
    /// </summary>
    public void setRolePart(string path, string bonName)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (parts.TryGetValue(path, out var known))
        {
            Bind(known);
            return;
        }
        var part = new PartObject { path = path, bonName = bonName ?? "" };
        AddressableMgr.loadAsset(UIModelManager.UIVariant(path), null, 0, null, null, null, null, (handle, _) =>
        {
            if (_disposed)
            {
                handle?.Dispose();
                return;
            }
            if (handle?.assetSign?.asset is not Entity partObject)
            {
                World.Current.Log.Warning($"UI model {id}: the part '{UIModelManager.UIVariant(path)}' did not load");
                handle?.Dispose();
                return;
            }
            part.autoRes = handle;
            part.partObject = partObject;
            SetLayerRecursively(partObject, layer_idx);
            parts[path] = part;
            Bind(part);
        }, null);
    }

    /// <summary>Puts the item child at (the UI variant of) <paramref name="path"/> in slot <paramref name="partPos"/>; one arriving before the model stays apart.</summary>
    public void setItemChild(string path, string partPos, Vector3 localPos, Vector3 localRot, Vector3 localScale, ScriptFunction? callback, ScriptTable? param) =>
        _itemChilds.Set(path, partPos, localPos, localRot, localScale, callback, param);

    /// <summary>Deactivates every item child and forgets them.</summary>
    public void clearItemChild() => _itemChilds.Clear();

    /// <summary>Turns the outline and glow of a slot's child on or off.</summary>
    public void setItemChildHighlight(string partPos, bool state) => _itemChilds.SetHighlight(partPos, state);

    /// <summary>Sets the opacity of a slot's child.</summary>
    public void setItemChildOpacity(string partPos, float opacity) => _itemChilds.SetOpacity(partPos, opacity);

    /// <summary>Local rotation from Euler angles in degrees, as the model and camera transforms give them.</summary>
    internal static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>Puts an object and everything under it on <paramref name="layer"/>.</summary>
    internal static void SetLayerRecursively(Entity entity, int layer)
    {
        entity.Layer = layer;
        for (int i = 0; i < entity.Transform.ChildCount; i++)
            SetLayerRecursively(entity.Transform.GetChild(i).Entity, layer);
    }

    /// <summary>The index of the named layer of the current world, naming the first free one from 8 up when none has that name.</summary>
    internal static int NamedLayer(string name)
    {
        var layers = World.Current.Layers;
        int index = layers.IndexOf(name);
        if (index >= 0)
            return index;
        for (int i = 8; i < Layers.Count - 1; i++)
        {
            if (layers.NameOf(i).Length == 0)
            {
                layers.SetName(i, name);
                return i;
            }
        }
        throw new InvalidOperationException($"no free layer to name '{name}'");
    }

    /// <summary>The length of the first clip named model@action for <paramref name="actName"/>; −1 when none is.</summary>
    internal static float ClipLength(AnimationStatePlayer player, string actName)
    {
        foreach (var clip in player.Clips)
        {
            int at = clip.Name.IndexOf('@');
            if (at < 0)
                continue;
            int next = clip.Name.IndexOf('@', at + 1);
            var action = next < 0 ? clip.Name.AsSpan(at + 1) : clip.Name.AsSpan(at + 1, next - at - 1);
            if (action.SequenceEqual(actName))
                return clip.Length;
        }
        return -1;
    }

    static UITimers Timers => (UIStage.CurrentOrNull ?? UIStage.Open(World.Current)).Timers;

    void Completed()
    {
        _timer = 0;
        var callback = _actCompleteCall;
        if (ScriptHandle.IsEmpty(callback))
            return;
        try
        {
            if (!ScriptHandle.IsEmpty(_actCallSelf))
                callback!.Call(_actCallSelf);
            else
                callback!.Call();
        }
        catch (ScriptException e)
        {
            World.Current.Log.Error($"UI model {id} ({modelRes}): the action callback failed: {e.Message}");
        }
    }

    void ApplyTrans()
    {
        if (renderModel is { IsAlive: true } model && root is { IsAlive: true } r && modelTrans is { } m)
        {
            var t = model.Transform;
            t.SetParent(r.Transform, keepWorldPose: false);
            t.LocalPosition = m.position;
            t.LocalRotation = Euler(m.rotation);
            t.LocalScale = m.scale;
        }
        if (renderCamera is { IsAlive: true } camera && cameraTrans is { } c)
        {
            var t = camera.Transform;
            t.LocalPosition = c.position;
            t.LocalRotation = Euler(c.rotation);
            t.LocalScale = c.scale;
        }
    }

    void Bind(PartObject part)
    {
        if (renderModel is not { IsAlive: true } model || part.partObject is not { IsAlive: true } partObject)
            return;
        FetchBones();
        if (partObject.Transform.Parent == model.Transform)
            return;
        var t = partObject.Transform;
        t.SetParent(model.Transform, keepWorldPose: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (ScriptHandle.IsEmpty(s_bonesBindbone))
            return;
        try
        {
            s_bonesBindbone!.Call(ScriptValue.FromObject(partObject), false, part.bonName, _renderModelBones);
        }
        catch (ScriptException e)
        {
            World.Current.Log.Error($"UI model {id}: gi_bones_bindbone for part '{part.path}' failed: {e.Message}");
        }
    }

    void FetchBones()
    {
        if (_renderModelBones is not null || renderModel is not { IsAlive: true } model)
            return;
        FindBoneFunctions();
        if (ScriptHandle.IsEmpty(s_bonesForeach) || LuaHelper.Instance.VM is not { IsRunning: true, IsOwnerThread: true } vm)
            return;
        _renderModelBones = vm.NewTable();
        try
        {
            s_bonesForeach!.Call(_renderModelBones, ScriptValue.FromObject(model.Transform));
        }
        catch (ScriptException e)
        {
            World.Current.Log.Error($"UI model {id}: gi_bones_foreach failed: {e.Message}");
        }
    }

    static void FindBoneFunctions()
    {
        if (LuaHelper.Instance.VM is not { IsRunning: true, IsOwnerThread: true } vm)
            return;
        if (ScriptHandle.IsEmpty(s_bonesForeach))
            s_bonesForeach = vm.Globals.GetFunction("gi_bones_foreach");
        if (ScriptHandle.IsEmpty(s_bonesBindbone))
            s_bonesBindbone = vm.Globals.GetFunction("gi_bones_bindbone");
    }

    void DisposeImage()
    {
        if (_image is null)
            return;
        if (_gGraph is { } graph && graph.Picture == _image)
            graph.Picture = null;
        _image.RemoveFromParent();
        if (_image.ImageMaterial is { IsAlive: true } material)
            EngineObject.Destroy(material);
        _image.Dispose();
        _image = null;
    }

    static Entity ModelObjects()
    {
        if (s_modelObjects is { IsAlive: true } container)
            return container;
        container = new Entity("ModelObjects");
        if (Launcher.Existing is { } boot)
            container.Transform.SetParent(boot.Entity.Transform, keepWorldPose: false);
        else
            container.World.Scenes.KeepAcrossScenes(container);
        container.Transform.LocalPosition = new Vector3(0, 1000, 0);
        return s_modelObjects = container;
    }

    static Camera? FirstCamera(Entity entity)
    {
        for (int i = 0; i < entity.Transform.ChildCount; i++)
            if (entity.Transform.GetChild(i).Entity.GetInChildren<Camera>(includeInactive: true) is { } camera)
                return camera;
        return null;
    }

    static Shader EffectShaderOrOwn() =>
        ContentShader(EffectShader, modelCommonPath + "UIModel_Effect.shader", () => new Shader(EffectShader, ShaderProgram.Picture, transparent: true) { GrayKeyword = GrayKeyword });

    /// <summary>
    /// The registered shader <paramref name="name"/>; else the one the content's <paramref name="address"/> registers,
    /// loaded on the spot; else, with a warning, the runtime's own from <paramref name="own"/>, so the look still shows.
    /// </summary>
    internal static Shader ContentShader(string name, string address, Func<Shader> own)
    {
        if (Shaders.Find(name) is { } shader)
            return shader;
        var content = AddressableMgr.Content;
        var operation = content.Load(address, typeof(object));
        if (operation.Wait(content.ReadTimeout) && operation.Status == Platform.Content.ContentStatus.Succeeded && Shaders.Find(name) is { } loaded)
            return loaded;
        World.Current.Log.Warning($"the shader '{name}' is neither registered nor in '{address}'; the runtime's own is used");
        shader = own();
        ShaderRegistry.Register(shader);
        return shader;
    }
}
