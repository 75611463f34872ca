namespace Platform.Timeline;

/// <summary>
/// A timeline as one player plays it: a mixer per track that has an output and a behaviour per clip, made when
/// play starts and torn down when the player stops. Evaluation hands each mixer its inputs' weights at a time and
/// allocates nothing.
/// </summary>
public sealed class SequenceGraph
{
    readonly Node[] _nodes;

    internal SequenceGraph(SequencePlayer player, SequenceAsset asset)
    {
        Player = player;
        IsValid = true;
        var nodes = new List<Node>();
        foreach (var output in asset.Outputs)
        {
            var track = output.Track;
            var mixer = track.CreateMixer(this);
            var instances = new ClipInstance[track.Clips.Count];
            for (int i = 0; i < instances.Length; i++)
                instances[i] = track.Clips[i].Content.CreateInstance(this, track.Clips[i]);
            nodes.Add(new Node(track, mixer, instances));
        }
        _nodes = nodes.ToArray();
    }

    /// <summary>The player this graph belongs to.</summary>
    public SequencePlayer Player { get; }

    /// <summary>The root, whose speed paces the player.</summary>
    public GraphRoot Root { get; } = new();

    /// <summary>True until the graph is torn down.</summary>
    public bool IsValid { get; private set; }

    /// <summary>The object <paramref name="reference"/> names in the player's references, as a <typeparamref name="T"/>; null when none.</summary>
    public T? Resolve<T>(SceneReference reference) where T : class => Player.GetReference(reference.Key) as T;

    /// <summary>The mixer made for <paramref name="track"/>, or null when the track has no output.</summary>
    public TrackMixer? MixerOf(SequenceTrack track)
    {
        foreach (var node in _nodes)
            if (ReferenceEquals(node.Track, track))
                return node.Mixer;
        return null;
    }

    /// <summary>The behaviours made for the clips of <paramref name="track"/>, in clip order; empty when it has no output.</summary>
    public IReadOnlyList<ClipInstance> InstancesOf(SequenceTrack track)
    {
        foreach (var node in _nodes)
            if (ReferenceEquals(node.Track, track))
                return node.Instances;
        return [];
    }

    internal void Evaluate(double time)
    {
        foreach (var node in _nodes)
        {
            var instances = node.Instances;
            for (int i = 0; i < instances.Length; i++)
            {
                var clip = instances[i].Clip;
                node.Inputs[i] = new MixerInput(instances[i], clip.WeightAt(time), Math.Clamp(time - clip.Start, 0, clip.Duration));
            }
            object? binding = Player.GetBinding(node.Track);
            try
            {
                node.Mixer.Evaluate(binding, node.Inputs);
            }
            catch (Exception e)
            {
                Player.World.Log.Exception(e, $"{Player}: mixer of {node.Track}");
            }
        }
    }

    internal void Destroy()
    {
        if (!IsValid)
            return;
        IsValid = false;
        foreach (var node in _nodes)
        {
            try
            {
                node.Mixer.Release(Player.GetBinding(node.Track));
            }
            catch (Exception e)
            {
                Player.World.Log.Exception(e, $"{Player}: releasing the mixer of {node.Track}");
            }
        }
    }

    sealed class Node(SequenceTrack track, TrackMixer mixer, ClipInstance[] instances)
    {
        public SequenceTrack Track { get; } = track;

        public TrackMixer Mixer { get; } = mixer;

        public ClipInstance[] Instances { get; } = instances;

        public MixerInput[] Inputs { get; } = new MixerInput[instances.Length];
    }
}
