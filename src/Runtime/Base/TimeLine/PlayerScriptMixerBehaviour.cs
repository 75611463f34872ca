using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>The mixer of script tracks: no work per frame, and no script call; it gives the track its output.</summary>
internal sealed class PlayerScriptMixerBehaviour : TrackMixer
{
    public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
    {
    }
}
