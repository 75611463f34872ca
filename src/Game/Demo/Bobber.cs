using System.Numerics;
using Engine;

namespace Game.Demo;

/// <summary>Moves its object up and down around where it started, on a sine wave of game time.</summary>
public sealed class Bobber : Behaviour
{
    /// <summary>Half the distance between the highest and the lowest point.</summary>
    public float Height = 0.25f;

    /// <summary>Seconds for one full swing.</summary>
    public float Period = 2;

    Vector3 _rest;

    protected override void OnStart() => _rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        float phase = Period > 0 ? World.Time.Time / Period * 2 * MathF.PI : 0;
        Transform.LocalPosition = _rest + new Vector3(0, Height * MathF.Sin(phase), 0);
    }
}
