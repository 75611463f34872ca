using System.Numerics;
using Base.Managers.Scene;
using Engine;
using Engine.Animation;
using Platform.Timeline;
using Scripting;

namespace Base.TimeLine;

/// <summary>
/// The scripts' handle on a stage cutscene played by the <see cref="SequencePlayer"/> on the same object. The
/// scripts hand it the real actors, which it binds to the placeholder tracks by track name; it retargets the
/// animation clips of an actor's tracks to the actor's own clips (matched by the text after the at sign), and tells
/// the scripts which object ended up on each script clip through "set_bind_obj".
/// </summary>
[ScriptVisible]
public sealed partial class StageTimeline : Behaviour
{
    /// <summary>The camera track's name.</summary>
    internal const string CameraTrack = "CMvcamTrack";

    /// <summary>The prefix of a hero's animation tracks, followed by the hero clip's id.</summary>
    internal const string HeroAnimationPrefix = "AM_Track_";

    /// <summary>The prefix of a hero's script tracks, followed by the hero clip's id.</summary>
    internal const string HeroScriptPrefix = "SC_Track_";

    /// <summary>The actor's animation track.</summary>
    internal const string ActorAnimation = "AM_Track";

    /// <summary>The actor's script track.</summary>
    internal const string ActorScript = "SC_Track";

    /// <summary>The second actor's track.</summary>
    internal const string SecondTrack = "SecondTrack";

    /// <summary>The prefix of a dropped item's track, followed by the item's number from 1.</summary>
    internal const string DropPrefix = "ItemTrace_";

    /// <summary>The peer-table function told which object is on each script clip.</summary>
    internal const string BindCallback = "set_bind_obj";

    /// <summary>Stage setting for the scripts.</summary>
    public TimelineEnd m_isEnd;

    /// <summary>Stage setting for the scripts.</summary>
    public int m_gid;

    /// <summary>Stage setting for the scripts.</summary>
    public DataSaveType m_saveType;

    /// <summary>Stage setting for the scripts.</summary>
    public int version;

    /// <summary>Stage setting for the scripts.</summary>
    public int ai_tid;

    /// <summary>Stage setting for the scripts.</summary>
    public bool hide;

    /// <summary>Every output of the timeline by stream name (the track's name); several tracks may share one.</summary>
    [ScriptHidden]
    public Dictionary<string, List<TrackOutput>>? m_bindingDic;

    /// <summary>The clips of the script tracks by key: the track's id, a comma, the clip's index on the track.</summary>
    [ScriptHidden]
    public Dictionary<string, ClipItemPro>? m_scriptList;

    /// <summary>The player of the timeline; set once the component is initialised.</summary>
    [ScriptHidden]
    public SequencePlayer? m_director;

    /// <summary>The local position of each direct child at the first initialisation.</summary>
    [ScriptHidden]
    public Dictionary<Transform, Vector3>? m_posList;

    /// <summary>The local rotation of each direct child at the first initialisation.</summary>
    [ScriptHidden]
    public Dictionary<Transform, Quaternion>? m_rotList;

    /// <summary>Bindings removed by <see cref="UnBind"/> with reset, for <see cref="ResetSkillAttacker"/> to put back.</summary>
    [ScriptHidden]
    public Dictionary<SequenceTrack, object?>? m_unbindDic;

    /// <summary>Initialises once: records the children's pose, takes the player and builds the output and script-clip tables.</summary>
    public void init_timeline()
    {
        if (m_director is not null)
            return;
        if (m_posList is null)
        {
            m_posList = new Dictionary<Transform, Vector3>();
            for (int i = 0; i < Transform.ChildCount; i++)
                m_posList[Transform.GetChild(i)] = Transform.GetChild(i).LocalPosition;
        }
        if (m_rotList is null)
        {
            m_rotList = new Dictionary<Transform, Quaternion>();
            for (int i = 0; i < Transform.ChildCount; i++)
                m_rotList[Transform.GetChild(i)] = Transform.GetChild(i).LocalRotation;
        }
        m_director = Entity.Get<SequencePlayer>();
        if (m_director is not null)
        {
            m_director.PlayOnStart = false;
            if (m_director.Wrap == SequenceWrap.None)
                m_director.Wrap = SequenceWrap.Hold;
        }
        m_bindingDic = new Dictionary<string, List<TrackOutput>>(StringComparer.Ordinal);
        m_scriptList = new Dictionary<string, ClipItemPro>(StringComparer.Ordinal);
        if (m_director?.Asset is not { } asset)
            return;
        foreach (var output in asset.Outputs)
        {
            if (!m_bindingDic.TryGetValue(output.StreamName, out var list))
                m_bindingDic[output.StreamName] = list = new List<TrackOutput>();
            list.Add(output);
            if (output.Track is PlayerScriptTrack script)
                for (int i = 0; i < script.Clips.Count; i++)
                    m_scriptList[$"{script.m_id},{i}"] = new ClipItemPro { m_at = output, m_clip = script.Clips[i].Content as PlayerScriptClip };
        }
    }

    /// <summary>Initialises and starts the cutscene; a speed above 0 then sets the pace of the graph's root.</summary>
    public void Play(float _speed)
    {
        init_timeline();
        if (m_director is null)
            return;
        m_director.Play();
        if (m_director.Graph is { IsValid: true } graph && _speed > 0)
            graph.Root.Speed = _speed;
    }

    /// <summary>Stops the cutscene, once initialised.</summary>
    public void Stop() => m_director?.Stop();

    /// <summary>Pauses the cutscene, once initialised.</summary>
    public void Pause() => m_director?.Pause();

    /// <summary>Resumes the cutscene if it is paused.</summary>
    public void Resume()
    {
        if (m_director is not null && m_director.State == SequencePlayState.Paused)
            m_director.Resume();
    }

    /// <summary>The pace of the graph's root; 0 before initialisation or without a graph.</summary>
    public double GetSpeed() => m_director?.Graph is { IsValid: true } graph ? graph.Root.Speed : 0;

    /// <summary>Sets the pace of the graph's root, while there is a graph.</summary>
    public void Speed(float _speed)
    {
        if (m_director?.Graph is { IsValid: true } graph)
            graph.Root.Speed = _speed;
    }

    /// <summary>While playing: holds the pace at 0 and puts the cutscene at <paramref name="_t"/> milliseconds, so the scripts drive its time.</summary>
    public void UpdateTime(float _t)
    {
        if (m_director is null || m_director.State != SequencePlayState.Playing || m_director.Graph is not { IsValid: true } graph)
            return;
        graph.Root.Speed = 0;
        m_director.Time = _t / 1000f;
    }

    /// <summary>While playing, the time in whole milliseconds (cut toward zero); otherwise 0.</summary>
    public int GetTime() => m_director is { State: SequencePlayState.Playing } director ? (int)(director.Time * 1000) : 0;

    /// <summary>The time in seconds; -1 before initialisation.</summary>
    public double GetPlayTimes() => m_director?.Time ?? -1;

    /// <summary>The duration in seconds; -1 before initialisation.</summary>
    public double GetPlayDuration() => m_director?.Duration ?? -1;

    /// <summary>0 paused, 1 playing; -1 before initialisation.</summary>
    public int GetPlayState() => m_director is null ? -1 : (int)m_director.State;

    /// <summary>Binds every track named <paramref name="name"/> to <paramref name="target"/>; a name without outputs binds nothing.</summary>
    void BindName(string name, object? target)
    {
        if (m_director is null || m_bindingDic is null || !m_bindingDic.TryGetValue(name, out var list))
            return;
        foreach (var output in list)
            m_director.SetBinding(output.Track, target);
    }

    /// <summary>Binds the tracks of <paramref name="name"/> to <paramref name="animator"/> and retargets their animation clips to its clips.</summary>
    void BindRetargeted(string name, AnimationStatePlayer animator)
    {
        if (m_bindingDic is null || !m_bindingDic.TryGetValue(name, out var list))
            return;
        BindName(name, animator);
        foreach (var output in list)
        {
            if (output.Track is not MotionTrack track)
                continue;
            foreach (var clip in track.Clips)
            {
                if (clip.Content is not MotionClipContent content || !clip.DisplayName.Contains('@'))
                    continue;
                var action = ActionOf(clip.DisplayName);
                foreach (var own in animator.Clips)
                    if (own.Name.Contains('@') && ActionOf(own.Name).SequenceEqual(action))
                    {
                        content.Motion = own;
                        break;
                    }
            }
        }
    }

    /// <summary>The text between the first and the second at sign, or to the end when there is one.</summary>
    static ReadOnlySpan<char> ActionOf(string name)
    {
        int first = name.IndexOf('@');
        int second = name.IndexOf('@', first + 1);
        return second < 0 ? name.AsSpan(first + 1) : name.AsSpan(first + 1, second - first - 1);
    }

    /// <summary>The object's animator: on it, else the first below it.</summary>
    static AnimationStatePlayer? AnimatorOf(Entity? obj) =>
        obj is null ? null : obj.Get<AnimationStatePlayer>() ?? obj.GetInChildren<AnimationStatePlayer>(includeInactive: true);

    void ReportScriptClips(ScriptTable? _tb, Entity? fallback)
    {
        if (m_scriptList is null || m_director is null)
            return;
        foreach (var (key, item) in m_scriptList)
        {
            var bound = m_director.GetBinding(item.m_at.Track) as Entity ?? fallback;
            if (bound is not null)
                GameScene.Instance.CallLua(BindCallback, key, bound, _tb);
        }
    }
}
