using System.Numerics;
using Engine;
using Engine.Animation;

/// <summary>One foldable part: while enabled it follows the pointer's movement from frame to frame for the scripts to fold it along its animation.</summary>
[ScriptVisible]
public sealed class model_folded : Behaviour
{
    /// <summary>The child that marks where the part ends.</summary>
    public const string EndChild = "endpos";

    AnimationStatePlayer? _animator;

    /// <summary>The child "endpos", or null.</summary>
    [ScriptHidden]
    public Transform? end;

    /// <summary>The model the part belongs to (its grandparent's).</summary>
    [ScriptHidden]
    public check_model? owner;

    /// <summary>The pointer's position on the frame before.</summary>
    public Vector2 start_pos;

    /// <summary>The pointer's position now.</summary>
    public Vector2 current_pos;

    /// <summary>How far the pointer moved since the frame before.</summary>
    public Vector2 dela;

    /// <summary>Times of the fold, in seconds.</summary>
    public float max_time, min_time, start_time, final_time, perfect_time, animator_value;

    /// <summary>The pointer's movement since the frame before.</summary>
    public Vector2 mouse_dela() => dela;

    /// <summary>Forgets the pointer's movement.</summary>
    public void reset_mouse_dela()
    {
        dela = Vector2.Zero;
        current_pos = Vector2.Zero;
    }

    /// <summary>The length of the first clip playing, or 0.</summary>
    public float get_aniinfo_length() => PlayingClip()?.Length ?? 0f;

    /// <summary>The key rate of the first clip playing (keys a second of its first curve), or 0.</summary>
    public float get_aniinfo_frameRate()
    {
        if (PlayingClip() is not { Length: > 0f } clip || clip.Curves.Count == 0)
            return 0f;
        return (clip.Curves[0].Times.Length - 1) / clip.Length;
    }

    protected override void OnStart()
    {
        start_pos = current_pos = dela = Vector2.Zero;
        _animator = Entity.Get<AnimationStatePlayer>() ?? Entity.GetInChildren<AnimationStatePlayer>();
        end = Transform.FindChild(EndChild);
        owner = Transform.Parent?.Parent?.Entity.Get<check_model>();
        (max_time, min_time, start_time, final_time, perfect_time, animator_value) = (0f, 0f, 1f, 2f, 1.4f, 0f);
        if (_animator is not null)
            _animator.Enabled = false;
        Enabled = false;
    }

    protected override void OnFrame()
    {
        var mouse = World.Input.MousePosition;
        var now = new Vector2(mouse.X, mouse.Y);
        if (current_pos == Vector2.Zero)
        {
            current_pos = now;
            return;
        }
        start_pos = current_pos;
        current_pos = now;
        dela = current_pos - start_pos;
    }

    MotionClip? PlayingClip()
    {
        if (_animator is not { Controller: { } controller } || _animator.PlayingStates.Count == 0)
            return null;
        return controller.FindState(_animator.PlayingStates[0].Name)?.Clip;
    }
}
