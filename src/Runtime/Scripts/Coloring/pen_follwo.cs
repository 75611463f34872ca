using System.Numerics;
using Base.Managers;
using Engine;

/// <summary>Keeps the pen under the pointer, <see cref="nums"/> pixels above it, at the pen's depth from the main camera.</summary>
[ScriptVisible]
public sealed class pen_follwo : Behaviour
{
    /// <summary>Pixels the pen stands above the pointer.</summary>
    public int nums = 20;

    /// <summary>How fast the pen follows.</summary>
    public float speed = 10f;

    /// <summary>The middle of the screen, in whole pixels.</summary>
    public Vector2 screen_center;

    /// <summary>The pen's screen position on the latest frame.</summary>
    public Vector3 pen_pos;

    protected override void OnStart()
    {
        var size = World.Input.ScreenSize;
        screen_center = new Vector2((int)size.X / 2, (int)size.Y / 2);
    }

    protected override void OnFrame()
    {
        if (CameraManager.mainCamera is not { IsAlive: true } camera)
            return;
        float depth = camera.WorldToScreenPoint(Transform.Position).Z;
        var mouse = World.Input.MousePosition;
        pen_pos = new Vector3(mouse.X, mouse.Y + nums, depth);
        Transform.Position = camera.ScreenToWorldPoint(pen_pos);
    }
}
