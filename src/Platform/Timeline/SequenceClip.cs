namespace Platform.Timeline;

/// <summary>
/// A clip placed on a track: where it starts, how long it lasts, its display name and its asset. Its weight rises
/// over the ease-in at its start and falls over the ease-out at its end.
/// </summary>
public sealed class SequenceClip
{
    /// <summary>Makes a clip; the times are checked (finite, duration and eases zero or more, eases within the clip).</summary>
    public SequenceClip(double start, double duration, ClipContent content, string displayName = "", double easeIn = 0, double easeOut = 0)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!double.IsFinite(start))
            throw new ArgumentOutOfRangeException(nameof(start), start, $"clip '{displayName}' needs a finite start");
        if (!(duration >= 0 && double.IsFinite(duration)))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"clip '{displayName}' has a negative or endless duration");
        if (!(easeIn >= 0 && easeOut >= 0 && easeIn + easeOut <= duration))
            throw new ArgumentOutOfRangeException(nameof(easeIn), easeIn, $"clip '{displayName}' needs eases of 0 or more that fit in its duration");
        Start = start;
        Duration = duration;
        Content = content;
        DisplayName = displayName;
        EaseIn = easeIn;
        EaseOut = easeOut;
    }

    /// <summary>Seconds from the timeline's start.</summary>
    public double Start { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration { get; }

    /// <summary>Where the clip ends.</summary>
    public double End => Start + Duration;

    /// <summary>The name the author gave the clip.</summary>
    public string DisplayName { get; set; }

    /// <summary>Seconds over which the weight rises from 0 at the start.</summary>
    public double EaseIn { get; }

    /// <summary>Seconds over which the weight falls to 0 at the end.</summary>
    public double EaseOut { get; }

    /// <summary>The clip's asset, of its track's clip type.</summary>
    public ClipContent Content { get; }

    /// <summary>The clip's weight at <paramref name="time"/>: 0 outside [start, end], else the ease-in and ease-out ramps.</summary>
    public float WeightAt(double time)
    {
        if (time < Start || time > End)
            return 0f;
        double w = 1;
        if (EaseIn > 0)
            w = Math.Min(w, (time - Start) / EaseIn);
        if (EaseOut > 0)
            w = Math.Min(w, (End - time) / EaseOut);
        return (float)Math.Clamp(w, 0, 1);
    }

    /// <summary>The clip's name and its span in seconds, for logs.</summary>
    public override string ToString() => $"clip '{DisplayName}' {Start:F2}..{End:F2} s";
}
