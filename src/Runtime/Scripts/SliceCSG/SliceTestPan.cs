using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Rendering;

/// <summary>
/// Traces a shape with the mouse on whatever the camera sees and cuts it out of a target: while the left button is
/// held, the points the pointer's ray hits are recorded (and drawn by the line renderer on this object); on release
/// every third of them makes a brush, extruded along +z, and the target is cut.
/// </summary>
[ScriptVisible]
public sealed class SliceTestPan : Behaviour
{
    /// <summary>How far the pointer's ray reaches.</summary>
    internal const float RayLength = 200f;

    /// <summary>The camera the pointer looks through; the main camera when empty (a level's own camera goes when it loads).</summary>
    public Camera? m_camera;

    /// <summary>The target to cut; its brush object gets the traced brush.</summary>
    public ObjectSliceTarget? m_target;

    /// <summary>The points traced so far.</summary>
    public List<Vector3> m_points = [];

    bool _tracing;
    bool _held;

    /// <summary>True while the button is held and points are being recorded.</summary>
    public bool tracing => _tracing;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = World.Input;
        // Presses are read from the button's state: the pressed flags belong to the physics step, which a frame may not have.
        bool held = input.IsMouseHeld(0);
        bool pressed = held && !_held, released = !held && _held;
        _held = held;
        if (pressed && !_tracing)
        {
            m_points.Clear();
            _tracing = true;
        }
        if (_tracing)
            Record(input.MousePosition);
        if (released && _tracing)
        {
            _tracing = false;
            Build();
        }
        if (Entity.Get<LineRenderer>() is { } line && m_points.Count >= 2)
            line.Points = [.. m_points];
    }

    void Record(Vector3 mouse)
    {
        var camera = m_camera ?? CameraManager.mainCamera;
        if (camera is null)
            return;
        var ray = camera.ScreenPointToRay(new Vector2(mouse.X, mouse.Y));
        if (!World.Physics.Raycast(ray, out var hit, RayLength))
            return;
        if (m_points.Count > 0 && Vector3.DistanceSquared(m_points[^1], hit.Point) < 1e-10f)
            return;
        m_points.Add(hit.Point);
    }

    void Build()
    {
        if (m_points.Count <= 3 || m_target?.m_brush?.Get<ObjectSliceBrush>() is not { } brush)
            return;
        var kept = new List<Vector3>();
        for (int i = 0; i < m_points.Count; i += 3)
            kept.Add(m_points[i]);
        brush.create_brush_mesh(kept, ObjectSliceBrush.dirtype.forward);
        m_target.slice();
    }
}
