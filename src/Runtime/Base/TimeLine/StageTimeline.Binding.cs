using Engine;
using Platform.Timeline;
using Scripting;

namespace Base.TimeLine;

public sealed partial class StageTimeline
{
    /// <summary>
    /// Binds the hero: in the root groups, a child named exactly "CMvcamTrack" gets the camera (other camera-named
    /// children are skipped while a camera is given), and each hero clip of an action track binds "AM_Track_" + id to
    /// the hero's animator (retargeted) and "SC_Track_" + id to the hero. Then reports the bound script clips. The
    /// result's first item is the id of the last hero clip found, -1 if none; the second is always -1.
    /// </summary>
    public int[] BindHero(Entity? _obj1, Entity? vcam, ScriptTable? _tb)
    {
        init_timeline();
        int[] result = [-1, -1];
        if (_obj1 is not null && m_director?.Asset is { } asset && AnimatorOf(_obj1) is { Controller: not null } animator)
        {
            foreach (var root in asset.RootTracks)
            {
                if (root is not TrackGroup)
                    continue;
                foreach (var child in root.Children)
                {
                    if (vcam is not null && child.Name.Contains(CameraTrack, StringComparison.Ordinal) && m_bindingDic!.ContainsKey(child.Name))
                    {
                        if (child.Name == CameraTrack)
                            BindName(child.Name, vcam);
                        continue;
                    }
                    if (child is not PlayerActionTrack)
                        continue;
                    foreach (var clip in child.Clips)
                    {
                        if (clip.Content is not PlayerActionClip { m_ai_type: AI_TYPE.HERO } hero)
                            continue;
                        BindRetargeted(HeroAnimationPrefix + hero.m_id, animator);
                        BindName(HeroScriptPrefix + hero.m_id, _obj1);
                        result[0] = hero.m_id;
                    }
                }
            }
        }
        if (_tb is not null)
            ReportScriptClips(_tb, fallback: null);
        return result;
    }

    /// <summary>
    /// Binds an attacker for a skill cutscene: a root "CMvcamTrack" gets the camera, every other root track and
    /// every child of a root group goes through <see cref="BindObject"/>. Then reports every script clip, with the
    /// attacker for those whose track has no scene object bound.
    /// </summary>
    public void BindSkillAttacker(Entity? _obj, Entity? vcam, ScriptTable? _tb, int _is_pskill)
    {
        init_timeline();
        if (m_director?.Asset is not { } asset)
            return;
        foreach (var root in asset.RootTracks)
        {
            if (root.Name == CameraTrack && root.HasOutput)
                BindName(root.Name, vcam);
            else if (root is TrackGroup)
                foreach (var child in root.Children)
                    BindObject(child, _obj, vcam, _tb, _is_pskill);
            else
                BindObject(root, _obj, vcam, _tb, _is_pskill);
        }
        ReportScriptClips(_tb, fallback: _obj);
    }

    /// <summary>
    /// Binds one track for a skill cutscene: a skill track to the attacker (to nothing when <paramref name="_is_pskill"/>
    /// is -1), "AM_Track" to its animator with retargeting, a script track "SC_Track" to the attacker.
    /// </summary>
    public void BindObject(SequenceTrack? o, Entity? _obj, Entity? vcam, ScriptTable? _tb, int _is_pskill)
    {
        switch (o)
        {
            case null:
                return;
            case PlayerSkillTrack:
                BindName(o.Name, _is_pskill == -1 ? null : _obj);
                return;
            case MotionTrack:
                if (AnimatorOf(_obj) is { Controller: not null } animator && o.HasOutput && o.Name == ActorAnimation)
                    BindRetargeted(o.Name, animator);
                return;
            case PlayerScriptTrack when o.Name == ActorScript && o.HasOutput:
                BindName(o.Name, _obj);
                return;
        }
    }

    /// <summary>
    /// Binds a generic cutscene: a root "CMvcamTrack" gets the camera, a root "SecondTrack" the second actor, and
    /// every other root track and child of a root group the actor, through <see cref="BindCommonObject"/>.
    /// </summary>
    public void BindCommon(Entity? _obj, Entity? vcam, Entity? _obj2)
    {
        init_timeline();
        if (m_director?.Asset is not { } asset)
            return;
        foreach (var root in asset.RootTracks)
        {
            if (root.Name == CameraTrack && root.HasOutput)
                BindName(root.Name, vcam);
            else if (root.Name == SecondTrack)
            {
                BindCommonObject(root, _obj2, vcam);
                World.Log.Info("o.name == SecondTrack");
            }
            else if (root is TrackGroup)
                foreach (var child in root.Children)
                    BindCommonObject(child, _obj, vcam);
            else
                BindCommonObject(root, _obj, vcam);
        }
    }

    /// <summary>
    /// Binds one track for a generic cutscene: a skill or action track to the actor; "AM_Track" or "SecondTrack" to its
    /// animator with retargeting ("AM_Track" without retargeting when the animator has no controller); a script track
    /// "SC_Track" to the actor.
    /// </summary>
    public void BindCommonObject(SequenceTrack? o, Entity? _obj, Entity? vcam)
    {
        switch (o)
        {
            case null:
                return;
            case PlayerSkillTrack or PlayerActionTrack:
                BindName(o.Name, _obj);
                return;
            case MotionTrack when _obj is not null:
                if (AnimatorOf(_obj) is not { } animator)
                    return;
                if (animator.Controller is not null)
                {
                    if (o.HasOutput && o.Name is ActorAnimation or SecondTrack)
                        BindRetargeted(o.Name, animator);
                }
                else if (o.HasOutput && o.Name == ActorAnimation)
                    BindName(o.Name, animator);
                return;
            case PlayerScriptTrack when o.Name == ActorScript && o.HasOutput:
                BindName(o.Name, _obj);
                return;
        }
    }

    /// <summary>Initialises; binds every root track named <paramref name="_track_name"/> that has an output to <paramref name="_obj"/>.</summary>
    public void BindCommonObjectForTrack(string _track_name, Entity? _obj)
    {
        init_timeline();
        if (m_director?.Asset is not { } asset)
            return;
        foreach (var root in asset.RootTracks)
            if (root.Name == _track_name && root.HasOutput)
                BindName(_track_name, _obj);
    }

    /// <summary>Moves every item under the stage object at its origin and binds the n-th (from 1) to "ItemTrace_" + n when there is such a track.</summary>
    public void BindDropItem(Entity?[] _list)
    {
        init_timeline();
        for (int i = 0; i < _list.Length; i++)
        {
            if (_list[i] is not { IsAlive: true } item)
                continue;
            item.Transform.SetParent(Transform, keepWorldPose: false);
            item.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            BindName(DropPrefix + (i + 1), item);
        }
    }

    /// <summary>
    /// Removes every binding to the object or to its animator; with <paramref name="_reset"/> each removed binding is
    /// remembered (the first for a track) for <see cref="ResetSkillAttacker"/>. True when something was unbound.
    /// </summary>
    public bool UnBind(Entity? _game_object, bool _reset)
    {
        if (m_director?.Asset is not { } asset || _game_object is null)
            return false;
        var animator = AnimatorOf(_game_object);
        bool unbound = false;
        foreach (var output in asset.Outputs)
        {
            var bound = m_director.GetBinding(output.Track);
            if (bound is null || (!ReferenceEquals(bound, _game_object) && (animator is null || !ReferenceEquals(bound, animator))))
                continue;
            m_director.SetBinding(output.Track, null);
            unbound = true;
            if (_reset)
            {
                m_unbindDic ??= new Dictionary<SequenceTrack, object?>();
                m_unbindDic.TryAdd(output.Track, bound);
            }
        }
        return unbound;
    }

    /// <summary>
    /// Puts the stage back: the object at the origin unturned, its children at their first recorded pose, the bindings
    /// <see cref="UnBind"/> remembered back, and every "AM_Track" of the root tracks and root groups bound to nothing.
    /// </summary>
    public void ResetSkillAttacker()
    {
        if (m_director is null)
            return;
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        Transform.Position = System.Numerics.Vector3.Zero;
        if (m_posList is not null)
            foreach (var (child, position) in m_posList)
                if (child.Entity.IsAlive)
                    child.LocalPosition = position;
        if (m_rotList is not null)
            foreach (var (child, rotation) in m_rotList)
                if (child.Entity.IsAlive)
                    child.LocalRotation = rotation;
        if (m_unbindDic is not null)
        {
            foreach (var (track, bound) in m_unbindDic)
                m_director.SetBinding(track, bound);
            m_unbindDic.Clear();
        }
        if (m_bindingDic is null || m_director.Asset is not { } asset)
            return;
        foreach (var root in asset.RootTracks)
        {
            if (root is TrackGroup)
            {
                foreach (var child in root.Children)
                    if (child.Name == ActorAnimation && child.HasOutput)
                        m_director.SetBinding(child, null);
            }
            else if (root is MotionTrack && root.Name == ActorAnimation && root.HasOutput)
                m_director.SetBinding(root, null);
        }
    }
}
