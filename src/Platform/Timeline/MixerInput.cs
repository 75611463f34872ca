namespace Platform.Timeline;

/// <summary>One clip as a mixer sees it on one evaluation: its behaviour, its weight, and the time inside it.</summary>
public readonly record struct MixerInput(ClipInstance Instance, float Weight, double LocalTime);
