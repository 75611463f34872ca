using System.Numerics;
using Engine;

namespace Game.Demo;

/// <summary>Turns its object about an axis at a steady rate of game time; a key stops and restarts it.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Axis of the turn, in the object's parent space.</summary>
    public Vector3 Axis = Vector3.AxisY;

    public float DegreesPerSecond = 45;

    /// <summary>The key that stops and restarts the turn; None for no key.</summary>
    public Key ToggleKey = Key.Space;

    /// <summary>False while stopped.</summary>
    public bool Spinning = true;

    // Presses are read once per physics step, so a press is seen exactly once however frames and steps fall.
    protected override void OnStep()
    {
        if (ToggleKey == Key.None || !World.Input.WasKeyPressed(ToggleKey))
            return;
        Spinning = !Spinning;
        World.Log.Info($"Spinner on '{Entity.Name}' {(Spinning ? "started" : "stopped")}");
    }

    protected override void OnFrame()
    {
        if (!Spinning || Axis == Vector3.Zero)
            return;
        float radians = DegreesPerSecond * MathF.PI / 180f * World.Time.Delta;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), radians);
        Transform.LocalRotation = Quaternion.Normalize(turn * Transform.LocalRotation);
    }
}
