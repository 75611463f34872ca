using Engine.Animation;

namespace Platform.Timeline;

/// <summary>
/// Poses an animator from the weighted clips of a motion track. While any clip has weight the animator's own states
/// stop posing; where the weights add up to less than one, its pose shows through.
/// </summary>
internal sealed class MotionMixer : TrackMixer
{
    AnimationStatePlayer? _driven;

    public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
    {
        var player = binding as AnimationStatePlayer;
        if (!ReferenceEquals(player, _driven))
            Release(_driven);
        if (player is null || !player.IsAlive)
            return;
        float total = 0;
        foreach (var input in inputs)
            if (input.Weight > 0 && ((MotionClipContent)input.Instance.Clip.Content).Motion is not null)
                total += input.Weight;
        if (total <= 0)
        {
            Release(player);
            return;
        }
        _driven = player;
        player.PosedExternally = true;
        player.BeginExternalPose();
        foreach (var input in inputs)
        {
            var content = (MotionClipContent)input.Instance.Clip.Content;
            if (input.Weight <= 0 || content.Motion is not { } motion)
                continue;
            double t = input.LocalTime;
            if (content.Loop && motion.Length > 0)
                t %= motion.Length;
            player.AddExternalPose(motion, (float)t, input.Weight);
        }
        player.ApplyExternalPose();
    }

    public override void Release(object? binding)
    {
        if (binding is AnimationStatePlayer player && ReferenceEquals(player, _driven))
        {
            player.PosedExternally = false;
            _driven = null;
        }
    }
}
