using Engine;

namespace Platform.Timeline;

/// <summary>An activation track: the bound object is active while one of its clips plays, and inactive between and around them.</summary>
public sealed class ActivityTrack : SequenceTrack<EmptyClipContent>
{
    /// <summary>The track drives an object's active flag.</summary>
    public override Type? BindingType => typeof(Entity);

    /// <summary>Makes the mixer that sets the bound object active while a clip plays.</summary>
    public override TrackMixer CreateMixer(SequenceGraph graph) => new ActivityMixer();

    sealed class ActivityMixer : TrackMixer
    {
        public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
        {
            if (binding is not Entity { IsAlive: true } entity)
                return;
            bool on = false;
            foreach (var input in inputs)
                on |= input.Weight > 0;
            entity.SetActive(on);
        }
    }
}
