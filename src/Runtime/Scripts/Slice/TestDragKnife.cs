using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Rendering;

/// <summary>
/// Drags a knife over the ground (y = 0) with the left mouse button, keeping the grip offset, and lays the knife's
/// cutting plane along the drag: upright, through its last two positions.
/// </summary>
[ScriptVisible]
public sealed class TestDragKnife : Behaviour
{
    /// <summary>The camera the pointer looks through; the main camera when empty (a level's own camera goes when it loads).</summary>
    public Camera? m_camera;

    /// <summary>The knife to drag; the one on this object when empty.</summary>
    public ObjectSliceKnife? m_knife;

    Vector3 _offset;
    bool _held;

    /// <inheritdoc />
    protected override void OnStart() => m_knife ??= Entity.Get<ObjectSliceKnife>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var camera = m_camera ?? CameraManager.mainCamera;
        if (camera is null || m_knife is null || !m_knife.IsAlive)
            return;
        var input = World.Input;
        var knife = m_knife.Transform;
        float depth = camera.WorldToScreenPoint(knife.Position).Z;
        var mouse = camera.ScreenToWorldPoint(new Vector3(input.MousePosition.X, input.MousePosition.Y, depth));
        // A press is read from the button's state: the pressed flag belongs to the physics step, which a frame may not have.
        bool held = input.IsMouseHeld(0);
        if (held && !_held)
            _offset = knife.Position - mouse;
        _held = held;
        if (!held)
            return;
        var position = mouse + _offset;
        position.Y = 0;
        knife.Position = position;
        if (m_knife.m_pos1 == Vector3.Zero)
        {
            m_knife.m_pos1 = position;
            return;
        }
        m_knife.m_pos2 = m_knife.m_pos1;
        m_knife.m_pos1 = position;
        m_knife.m_pos3 = new Vector3((m_knife.m_pos1.X + m_knife.m_pos2.X) / 2, 1, (m_knife.m_pos1.Z + m_knife.m_pos2.Z) / 2);
        m_knife.m_is_slice = true;
    }
}
