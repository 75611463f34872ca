using Engine;
using Engine.Animation;

namespace Game.Demo;

/// <summary>Cross-fades the animation state player on or below its object through a list of states, one every few seconds.</summary>
public sealed class StateCycler : Behaviour
{
    /// <summary>The states to go through, in order, starting again after the last.</summary>
    public string[] States = [];

    /// <summary>Seconds of game time spent in each state.</summary>
    public float Interval = 3;

    /// <summary>Length of each cross-fade, as a fraction of the length of the clip being left.</summary>
    public float FadeDuration = 0.25f;

    AnimationStatePlayer? _player;
    int _index;
    float _elapsed;

    protected override void OnStart()
    {
        _player = Entity.GetInChildren<AnimationStatePlayer>();
        if (_player is null)
            World.Log.Warning($"{this}: no animation state player on '{Entity.Name}' or below it");
        else if (States.Length > 0)
            _player.Play(States[0]);
    }

    protected override void OnFrame()
    {
        if (_player is null || !_player.IsAlive || States.Length < 2 || !(Interval > 0))
            return;
        _elapsed += World.Time.Delta;
        if (_elapsed < Interval)
            return;
        _elapsed -= Interval;
        _index = (_index + 1) % States.Length;
        _player.FadeTo(States[_index], FadeDuration);
    }
}
