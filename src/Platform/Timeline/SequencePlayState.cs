namespace Platform.Timeline;

/// <summary>Whether a player's time runs.</summary>
public enum SequencePlayState
{
    /// <summary>Stopped, or paused where it was.</summary>
    Paused = 0,

    /// <summary>Time runs with the frames.</summary>
    Playing = 1,
}
