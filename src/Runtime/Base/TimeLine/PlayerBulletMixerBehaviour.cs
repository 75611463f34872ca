using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>
/// Shows or hides the bullet bound to the track: of the clips with weight, the last in input order decides; with
/// none weighted, the bullet stays as it is. A binding that is not a scene object is left alone.
/// </summary>
internal sealed class PlayerBulletMixerBehaviour : TrackMixer
{
    public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
    {
        if (binding is not Entity { IsAlive: true } bullet)
            return;
        bool any = false;
        bool visible = false;
        foreach (var input in inputs)
            if (input.Weight > 0 && input.Instance is PlayerBulletBehaviour clip)
            {
                any = true;
                visible = clip.m_visible;
            }
        if (any)
            bullet.SetActive(visible);
    }
}
