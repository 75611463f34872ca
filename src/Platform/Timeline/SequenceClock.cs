namespace Platform.Timeline;

/// <summary>Which time moves a player on.</summary>
public enum SequenceClock
{
    /// <summary>The world's scaled frame delta.</summary>
    GameTime = 0,

    /// <summary>The world's unscaled frame delta, so cutscenes play on while game time is frozen.</summary>
    UnscaledTime = 1,

    /// <summary>Only <see cref="SequencePlayer.Advance"/> moves it: the test clock.</summary>
    Manual = 2,
}
