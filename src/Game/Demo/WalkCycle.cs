using System.Numerics;
using Engine;
using Engine.Animation;

namespace Game.Demo;

/// <summary>
/// Plays the walk state of the animation state player on or below its object while the object moves over the ground,
/// and the idle state while it stands, so a character that scripts move walks without being told to.
/// </summary>
public sealed class WalkCycle : Behaviour
{
    /// <summary>The state played while moving.</summary>
    public string Walk = "walk";

    /// <summary>The state played while standing.</summary>
    public string Idle = "idle";

    /// <summary>Ground speed, in metres a second of game time, above which the object walks.</summary>
    public float WalkSpeed = 0.6f;

    /// <summary>Seconds the speed must stay on the other side before the state changes, so a stop between steps does not flicker.</summary>
    public float Hold = 0.12f;

    /// <summary>Length of each cross-fade, as a fraction of the length of the clip being left.</summary>
    public float FadeDuration = 0.25f;

    AnimationStatePlayer? _player;
    Vector3 _last;
    float _other;

    /// <summary>Whether the walk state is the one playing.</summary>
    public bool Walking { get; private set; }

    protected override void OnStart()
    {
        _player = Entity.GetInChildren<AnimationStatePlayer>();
        if (_player is null)
            World.Log.Warning($"{this}: no animation state player on '{Entity.Name}' or below it");
        _last = Transform.Position;
    }

    protected override void OnFrame()
    {
        // The animation player is found once, at start: without one there is nothing to do, for good.
        if (_player is not { IsAlive: true })
            return;
        var now = Transform.Position;
        var moved = new Vector2(now.X - _last.X, now.Z - _last.Z);
        _last = now;
        float dt = World.Time.Delta;
        if (!(dt > 0))
            return;
        bool fast = moved.Length() / dt > WalkSpeed;
        if (fast == Walking)
        {
            _other = 0;
            return;
        }
        _other += dt;
        if (_other < Hold)
            return;
        _other = 0;
        Walking = fast;
        _player.FadeTo(Walking ? Walk : Idle, FadeDuration);
    }
}
