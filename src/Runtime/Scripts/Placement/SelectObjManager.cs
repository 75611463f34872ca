using System.Numerics;
using Engine;
using Base.Managers;

/// <summary>
/// Moves the part taken out of the tray under the finger that holds it, at its depth from the main camera, until that
/// touch ends; the part then stays where it was let go. On a device without touches (a desktop) the held left mouse
/// button stands for the finger.
/// </summary>
[ScriptVisible]
public sealed class SelectObjManager : Behaviour
{
    /// <summary>The finger id followed when the left mouse button stands for the finger.</summary>
    public const int MouseFinger = -1;

    /// <summary>The manager of the scene, set when it wakes.</summary>
    public static SelectObjManager? instance;

    /// <summary>The part being placed, or null.</summary>
    public Entity? currentPlaceObj;

    /// <summary>Whether a finger is being followed.</summary>
    public bool isTouchInput;

    /// <summary>The id of the finger being followed.</summary>
    public int touchID;

    /// <summary>Whether the part has been moved by the finger since it was attached.</summary>
    public bool isDragging;

    /// <summary>The z the part had when it was attached.</summary>
    public float obj_z;

    /// <summary>Scale of the move (kept for content; the move uses the touch point as is).</summary>
    public float scaleFactor = 1;

    /// <inheritdoc />
    protected override void OnCreate() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Starts placing <paramref name="obj"/>; the part being placed before, if any, is hidden.</summary>
    public void AttachNewObject(Entity obj)
    {
        if (currentPlaceObj is { IsAlive: true } previous && previous != obj)
            previous.SetActive(false);
        currentPlaceObj = obj;
        obj_z = obj.Transform.Position.Z;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (currentPlaceObj is null)
            return;
        if (!currentPlaceObj.IsAlive)
        {
            currentPlaceObj = null;
            return;
        }
        if (CheckTouch())
            MoveObject();
        else
        {
            currentPlaceObj = null;
            isDragging = false;
        }
    }

    bool CheckTouch()
    {
        var input = World.Input;
        if (input.TouchCount == 0)
        {
            if (!input.TouchSupported && input.IsMouseHeld(0) && (!isTouchInput || touchID == MouseFinger))
            {
                isTouchInput = true;
                touchID = MouseFinger;
                return true;
            }
            // Nothing to follow: the next placing starts with whatever finger comes.
            isTouchInput = false;
            return false;
        }
        if (!isTouchInput || touchID == MouseFinger)
        {
            isTouchInput = true;
            touchID = input.GetTouch(0).FingerId;
            return true;
        }
        // A finger that is gone without an end phase counts as ended too.
        if (!TryGetFollowed(out var touch) || touch.Phase == TouchPhase.Ended)
        {
            isTouchInput = false;
            return false;
        }
        return true;
    }

    bool TryGetFollowed(out Touch touch)
    {
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            touch = input.GetTouch(i);
            if (touch.FingerId == touchID)
                return true;
        }
        touch = default;
        return false;
    }

    bool TryGetPointer(out Vector2 position)
    {
        if (touchID == MouseFinger)
        {
            var mouse = World.Input.MousePosition;
            position = new Vector2(mouse.X, mouse.Y);
            return true;
        }
        bool found = TryGetFollowed(out var touch);
        position = touch.Position;
        return found;
    }

    void MoveObject()
    {
        isDragging = true;
        var camera = CameraManager.mainCamera;
        if (camera is null || !camera.IsAlive || currentPlaceObj is null || !TryGetPointer(out var pointer))
            return;
        var transform = currentPlaceObj.Transform;
        float depth = camera.WorldToScreenPoint(transform.Position).Z;
        transform.Position = camera.ScreenToWorldPoint(new Vector3(pointer, depth));
        int drag = World.Layers.IndexOf("Drag");
        if (drag >= 0)
            currentPlaceObj.Layer = drag;
    }
}
