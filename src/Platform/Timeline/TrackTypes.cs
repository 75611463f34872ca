namespace Platform.Timeline;

/// <summary>
/// The track types timeline files may name, by type name. The kit's own (groups, animation, activation and camera
/// shot tracks, movement) are known from the start; games register theirs before their timelines load. Safe from any thread:
/// files are parsed on the content workers.
/// </summary>
public static class TrackTypes
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    static TrackTypes()
    {
        Register<TrackGroup>();
        Register<MotionTrack>();
        Register<ActivityTrack>();
        Register<CameraShotTrack>();
        Register<PathTrack>();
    }

    /// <summary>Lets timeline files name <typeparamref name="T"/> by its short class name.</summary>
    public static void Register<T>() where T : SequenceTrack, new()
    {
        string name = typeof(T).Name;
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var known) && known != typeof(T))
                throw new ArgumentException($"track type name '{name}' is already taken by {known.FullName}");
            s_byName[name] = typeof(T);
        }
    }

    /// <summary>The track type of <paramref name="name"/>, or null when none is registered.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
            return s_byName.GetValueOrDefault(name);
    }

    /// <summary>The registered names, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_lock)
                return s_byName.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }
}
