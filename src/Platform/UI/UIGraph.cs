using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// A placeholder that shows a wrapped scene object: the graph keeps a camera of its own, far from the level, which
/// draws only the wrapped objects' layer into a render texture the size of the graph on screen; the graph draws that
/// texture in its box. The camera looks along +z at the wrapper's root from <see cref="CameraDistance"/> away.
/// </summary>
[ScriptVisible]
public sealed class UIGraph : UIElement
{
    static int s_stages;

    UIObjectWrapper? _wrapper;
    UIImage? _picture;
    Entity? _stage;
    Camera? _camera;
    RenderTexture? _texture;

    /// <summary>An empty placeholder.</summary>
    public UIGraph(string name = "") : base(name)
    {
    }

    /// <summary>The wrapper whose object is shown, or null; setting one puts its root in front of this graph's camera.</summary>
    public UIObjectWrapper? Wrapper
    {
        get => _wrapper;
        set
        {
            if (value == _wrapper)
                return;
            _wrapper = value;
            if (value is { IsDisposed: false })
            {
                EnsureStage();
                value.Root.Transform.SetParent(_stage!.Transform, keepWorldPose: false);
            }
        }
    }

    /// <summary>
    /// An image shown over the graph's box, stretched to it, in place of a wrapped object; null for none. The image
    /// belongs to whoever set it: the graph neither lays it out elsewhere nor disposes it.
    /// </summary>
    public UIImage? Picture
    {
        get => _picture is { IsDisposed: false } p ? p : null;
        set => _picture = value;
    }

    /// <summary>How far in front of the camera the wrapped object stands.</summary>
    public float CameraDistance { get; set; } = 6;

    /// <summary>The camera's vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 30;

    /// <summary>The colour behind the object (transparent by default, so the UI under the graph shows).</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The camera that draws the object, once an object was set.</summary>
    public Camera? Camera => _camera;

    /// <summary>The picture the camera draws into, once the graph was laid out with an object.</summary>
    public RenderTexture? Texture => _texture;

    /// <summary>True while an object is set, visible and alive.</summary>
    public bool IsShowing => _wrapper is { IsDisposed: false, Visible: true } w && w.Target.IsAlive;

    void EnsureStage()
    {
        if (_stage is { IsAlive: true })
            return;
        // Each graph gets its own spot far below the level, so graphs never see each other's objects.
        int index = s_stages++;
        _stage = new Entity("UI graph " + Name);
        _stage.World.Scenes.KeepAcrossScenes(_stage);
        _stage.Transform.Position = new Vector3(index * 100f, -10000f, 0);
        var eye = new Entity("UI graph camera");
        eye.Transform.SetParent(_stage.Transform, keepWorldPose: false);
        eye.Transform.LocalPosition = new Vector3(0, 0, -CameraDistance);
        _camera = eye.Add<Camera>();
        _camera.CullingMask = 1 << UIObjectWrapper.Layer;
        _camera.ClearMode = CameraClear.Color;
        _camera.Enabled = false;
    }

    /// <summary>Keeps the camera and its picture in step with the graph's size on screen; called by the layout pass.</summary>
    internal void Prepare(bool shown)
    {
        if (_camera is not { IsAlive: true } camera)
            return;
        bool show = shown && IsShowing;
        if (show)
        {
            var bounds = ScreenBounds;
            int width = Math.Clamp((int)MathF.Ceiling(bounds.Width), 1, Engine.Rendering.Texture.MaxSize);
            int height = Math.Clamp((int)MathF.Ceiling(bounds.Height), 1, Engine.Rendering.Texture.MaxSize);
            if (_texture is null)
                _texture = new RenderTexture(width, height, 24, "UI graph " + Name);
            else
                _texture.Resize(width, height);
            camera.TargetTexture = _texture;
            camera.FieldOfView = FieldOfView;
            camera.BackgroundColor = Background;
            camera.Transform.LocalPosition = new Vector3(0, 0, -CameraDistance);
        }
        if (camera.Enabled != show)
            camera.Enabled = show;
    }

    internal override void Draw(UIDrawContext context)
    {
        if (Picture is { Visible: true } picture)
        {
            if (picture.Size != Size)
                picture.Size = Size;
            picture.Draw(context);
        }
        if (IsShowing && _texture is not null && _camera is { Enabled: true })
            context.Piece(_texture, new Rect(0, 0, Width, Height), ScreenDrawList.FullUv, Tint);
    }

    private protected override void DisposeTree()
    {
        _wrapper = null;
        _picture = null;
        if (_stage is { IsAlive: true })
            EngineObject.Destroy(_stage);
        _stage = null;
        _camera = null;
        base.DisposeTree();
    }
}
