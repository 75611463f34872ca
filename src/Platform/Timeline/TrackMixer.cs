namespace Platform.Timeline;

/// <summary>
/// Applies a track's clips to its bound object. Each evaluation gets every input with its weight at the graph's
/// time, so a mixer that depends only on those is the same whichever way time moved to get there.
/// </summary>
public abstract class TrackMixer
{
    /// <summary>A mixer that does nothing, for tracks that only carry data.</summary>
    public static TrackMixer None { get; } = new NoMixer();

    /// <summary>Applies the inputs to <paramref name="binding"/> (null when nothing is bound).</summary>
    public abstract void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs);

    /// <summary>Runs when the graph is torn down (the player stopped), to give back what the mixer took over.</summary>
    public virtual void Release(object? binding)
    {
    }

    sealed class NoMixer : TrackMixer
    {
        public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
        {
        }
    }
}
