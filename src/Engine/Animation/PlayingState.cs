namespace Engine.Animation;

/// <summary>One state an animator is playing: its name, how far it is (1 per pass through the clip) and its blend weight.</summary>
public readonly record struct PlayingState(string Name, float NormalizedTime, float Weight);
