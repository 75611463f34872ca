using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>The mixer of action and skill tracks: no work per frame; it gives the tracks their outputs, and so their names and bindings.</summary>
internal sealed class PlayerActionMixerBehaviour : TrackMixer
{
    public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
    {
    }
}
