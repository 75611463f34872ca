namespace Platform.Timeline;

/// <summary>What a player does when its time reaches the end of the timeline.</summary>
public enum SequenceWrap
{
    /// <summary>Stops: the graph is torn down and time goes back to 0.</summary>
    None = 0,

    /// <summary>Keeps playing the last moment.</summary>
    Hold = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,
}
