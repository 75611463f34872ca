using Engine;
using Platform.Cameras;

namespace Platform.Timeline;

/// <summary>
/// A virtual-camera track: each clip is a shot, and while shots play the camera brain shows the shot of most weight
/// (the later of equals), blending to it as it blends between any cameras. A shot names its virtual camera by key,
/// or leaves the key empty to use the camera on the object bound to the track.
/// </summary>
public sealed class CameraShotTrack : SequenceTrack<CameraShotContent>
{
    /// <summary>The track binds an object whose virtual camera shots with an empty key use.</summary>
    public override Type? BindingType => typeof(Entity);

    /// <summary>Makes the mixer that gives the brain the playing shot's camera.</summary>
    public override TrackMixer CreateMixer(SequenceGraph graph) => new ShotMixer(graph);

    sealed class ShotMixer(SequenceGraph graph) : TrackMixer
    {
        public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
        {
            float best = 0;
            VirtualCamera? shown = null;
            CameraBlend? blend = null;
            foreach (var input in inputs)
            {
                if (input.Weight <= 0 || input.Weight < best)
                    continue;
                var content = (CameraShotContent)input.Instance.Clip.Content;
                var camera = content.Camera.IsEmpty ? CameraOf(binding) : CameraOf(graph.Resolve<object>(content.Camera));
                if (camera is null)
                    continue;
                best = input.Weight;
                shown = camera;
                blend = content.Blend >= 0 && float.IsFinite(content.Blend) ? new CameraBlend(content.Blend, BlendEasing.EaseInOut) : null;
            }
            CameraOverrides.Set(graph.Player.World, this, shown, blend);
        }

        public override void Release(object? binding) => CameraOverrides.Set(graph.Player.World, this, null);

        static VirtualCamera? CameraOf(object? target) => target switch
        {
            VirtualCamera { IsAlive: true } camera => camera,
            Entity { IsAlive: true } entity => entity.Get<VirtualCamera>(),
            _ => null,
        };
    }
}
