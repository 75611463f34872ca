using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>Registers the stage's track types with the timeline kit, so timeline files can name them.</summary>
public static class TimelineTracks
{
    /// <summary>Makes the four stage track types known; safe to call more than once.</summary>
    public static void Register()
    {
        TrackTypes.Register<PlayerBulletTrack>();
        TrackTypes.Register<PlayerActionTrack>();
        TrackTypes.Register<PlayerScriptTrack>();
        TrackTypes.Register<PlayerSkillTrack>();
    }
}
