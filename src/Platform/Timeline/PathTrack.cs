using System.Numerics;
using Engine;

namespace Platform.Timeline;

/// <summary>
/// A movement track: while a clip plays, the bound object's local position follows the clip's path, from its first
/// point at the clip's start to its last at the clip's end. Of clips that overlap, the later in track order places it;
/// between clips the object stays where the last one left it.
/// </summary>
public sealed class PathTrack : SequenceTrack<PathClipContent>
{
    /// <summary>The track moves an object.</summary>
    public override Type? BindingType => typeof(Entity);

    /// <summary>Makes the mixer that places the bound object along the playing clip's path.</summary>
    public override TrackMixer CreateMixer(SequenceGraph graph) => new PathMixer();

    sealed class PathMixer : TrackMixer
    {
        public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
        {
            if (binding is not Entity { IsAlive: true } entity)
                return;
            for (int i = inputs.Length - 1; i >= 0; i--)
            {
                if (inputs[i].Weight <= 0)
                    continue;
                var clip = inputs[i].Instance.Clip;
                var content = (PathClipContent)clip.Content;
                if (content.Points.Count == 0)
                    continue;
                float share = clip.Duration > 0 ? (float)(inputs[i].LocalTime / clip.Duration) : 1f;
                entity.Transform.LocalPosition = content.PositionAt(share);
                return;
            }
        }
    }
}
