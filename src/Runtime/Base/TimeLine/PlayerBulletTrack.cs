using System.Numerics;
using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A bullet on stage: its clips show or hide the bound object.</summary>
public sealed class PlayerBulletTrack : SequenceTrack<PlayerBulletClip>
{
    /// <summary>Authored flag; the runtime does not read it.</summary>
    public bool m_is_init;

    /// <summary>Authored position; the runtime does not read it.</summary>
    public Vector3 m_pos;

    /// <summary>Authored rotation; the runtime does not read it.</summary>
    public Quaternion m_rotation = Quaternion.Identity;

    public override Type? BindingType => typeof(Entity);

    public override TrackMixer CreateMixer(SequenceGraph graph) => new PlayerBulletMixerBehaviour();
}
