using System.Numerics;
using Engine;
using Base.Managers;

/// <summary>
/// Drags placed parts with mouse button 0 and, on release, snaps a part closer than 0.2 to its slot onto it, sends one
/// farther than 1 back to the tray, and leaves it where it was dropped otherwise.
/// </summary>
[ScriptVisible]
public sealed class DragObject : Behaviour
{
    /// <summary>Farther than this from its slot, a released part goes back to the tray.</summary>
    public const float ReturnDistance = 1f;

    /// <summary>Closer than this to its slot, a released part snaps onto it.</summary>
    public const float SnapDistance = 0.2f;

    /// <summary>Layers whose objects can be dragged.</summary>
    public int dragLayerMask = ~0;

    /// <summary>Whether an object is being dragged.</summary>
    public bool isDrag;

    /// <summary>The object being dragged.</summary>
    public Transform? currentTransform;

    /// <summary>The dragged object's screen position when the drag began (z: its depth).</summary>
    public Vector3 screenPos;

    /// <summary>The object's position minus the mouse point at its depth when the drag began.</summary>
    public Vector3 offset;

    /// <summary>The tray on the same object, which knows the slots and the tray buttons.</summary>
    public CreateUI? createUI;

    bool _held;

    /// <inheritdoc />
    protected override void OnStart() => createUI ??= Entity.Get<CreateUI>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Edges are read from the held state: the pressed flag belongs to the physics step, which a frame may not have.
        bool held = World.Input.IsMouseHeld(0);
        bool pressed = held && !_held, released = !held && _held;
        _held = held;
        var camera = CameraManager.mainCamera;
        if (pressed && camera is { IsAlive: true })
            BeginDrag(camera);
        else if (held && isDrag && camera is { IsAlive: true } && currentTransform is { IsAlive: true } dragged)
            dragged.Position = MousePoint(camera, screenPos.Z) + offset;
        if (released && isDrag)
        {
            Release();
            isDrag = false;
        }
    }

    void BeginDrag(Engine.Rendering.Camera camera)
    {
        var mouse = World.Input.MousePosition;
        var ray = camera.ScreenPointToRay(new Vector2(mouse.X, mouse.Y));
        if (!World.Physics.Raycast(ray, out var hit, 1000f, dragLayerMask) || hit.Entity is not { } entity)
        {
            isDrag = false;
            return;
        }
        isDrag = true;
        currentTransform = entity.Transform;
        screenPos = camera.WorldToScreenPoint(currentTransform.Position);
        offset = currentTransform.Position - MousePoint(camera, screenPos.Z);
    }

    Vector3 MousePoint(Engine.Rendering.Camera camera, float depth)
    {
        var mouse = World.Input.MousePosition;
        return camera.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth));
    }

    void Release()
    {
        if (currentTransform is not { IsAlive: true } part || createUI is null)
            return;
        string name = part.Entity.Name;
        if (!createUI.dic_obj.TryGetValue(name, out var slot) || !slot.IsAlive)
        {
            World.Log.Warning($"DragObject: no slot named '{name}'");
            return;
        }
        float d = Vector3.Distance(part.Position, slot.Transform.Position);
        World.Log.Info(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (d > ReturnDistance)
        {
            if (createUI.dic_image.TryGetValue(name, out var button))
                button.SetShown(true);
            part.Entity.SetActive(false);
        }
        if (d < SnapDistance)
            part.Position = slot.Transform.Position;
    }
}
