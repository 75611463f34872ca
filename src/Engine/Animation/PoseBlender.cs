/*
 * Mixes weighted clip poses into one pose per transform part. A pass runs Begin, then Add for each
 * clip, then Apply, which must come last because it zeroes the weights it used. Bind turns a
 * clip's curves into slot indexes once and caches them, and clips that drive the same part of the
 * same transform share a slot. Add gathers weighted sums in those slots, and Apply divides them by
 * their total weight and writes the transforms.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Blends the poses of several clips, each with a weight, onto the transforms below a root. Where the weights of
/// a transform add up to less than one, the rest is its pose from before, so a part that only one clip moves does not jump.
/// </summary>
internal sealed class PoseBlender
{
    /// <summary>
    /// Per clip, one slot index per curve in curve order, or -1 where the path found no transform.
    /// A cached miss stays a miss until Clear.
    /// </summary>
    readonly Dictionary<MotionClip, int[]> _bindings = new();
    readonly List<(Transform Target, CurveTarget What)> _slots = new();
    readonly Dictionary<(Transform, CurveTarget), int> _slotOf = new();
    readonly List<int> _touched = new();
    Vector4[] _sum = [];
    /// <summary>
    /// Zero means the slot has no contribution yet in this pass, so weights passed to Add must be
    /// above zero.
    /// </summary>
    float[] _weight = [];
    Transform? _root;

    public void Clear()
    {
        _bindings.Clear();
        _slots.Clear();
        _slotOf.Clear();
        _touched.Clear();
        // Old sums can stay, because the first Add to a slot overwrites them.
        Array.Clear(_weight);
    }

    public void Begin(Transform root)
    {
        if (!ReferenceEquals(root, _root))
        {
            Clear();
            _root = root;
        }
        _touched.Clear();
    }

    public void Add(MotionClip clip, float time, float weight)
    {
        var binding = Bind(clip);
        var curves = clip.Curves;
        for (int i = 0; i < binding.Length; i++)
        {
            int slot = binding[i];
            if (slot < 0)
                continue;
            var value = curves[i].Evaluate(time);
            if (_weight[slot] == 0f)
            {
                _touched.Add(slot);
                _sum[slot] = value * weight;
                _weight[slot] = weight;
                continue;
            }
            // q and -q are the same rotation; add the one on the same side as the sum.
            if (curves[i].Target == CurveTarget.Rotation && Vector4.Dot(_sum[slot], value) < 0)
                value = -value;
            _sum[slot] += value * weight;
            _weight[slot] += weight;
        }
    }

    public void Apply(bool includeRoot)
    {
        bool stale = false;
        foreach (int slot in _touched)
        {
            float total = _weight[slot];
            // Reset before the skips below, so a dead target or an excluded root carries no weight
            // into the next pass.
            _weight[slot] = 0f;
            var (target, what) = _slots[slot];
            if (!target.Entity.IsAlive)
            {
                stale = true;
                continue;
            }
            if (!includeRoot && ReferenceEquals(target, _root))
                continue;
            var value = _sum[slot] / total;
            // Weights 0.5 and 0.25 total 0.75: the clips' average gets 75% and the transform's
            // current pose 25%. The margin lets rounded sums count as full weight.
            if (total < 0.9999f)
                value = Blend(Read(target, what), value, total, what);
            MotionClip.Apply(target, what, value);
        }
        _touched.Clear();
        // Cleared only after the loop, which still reads the slots and the touched list; the next
        // Add looks the paths up again.
        if (stale)
            Clear();
    }

    int[] Bind(MotionClip clip)
    {
        if (_bindings.TryGetValue(clip, out var binding))
            return binding;
        var curves = clip.Curves;
        binding = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var target = curves[i].Path.Length == 0 ? _root : _root!.FindChild(curves[i].Path);
            binding[i] = target is null ? -1 : SlotOf(target, curves[i].Target);
        }
        _bindings[clip] = binding;
        return binding;
    }

    int SlotOf(Transform target, CurveTarget what)
    {
        if (_slotOf.TryGetValue((target, what), out int slot))
            return slot;
        slot = _slots.Count;
        _slots.Add((target, what));
        _slotOf[(target, what)] = slot;
        if (_sum.Length < _slots.Count)
        {
            // Slots grow by one at a time, so doubling (0, 16, 32) is enough.
            Array.Resize(ref _sum, Math.Max(16, _sum.Length * 2));
            Array.Resize(ref _weight, _sum.Length);
        }
        return slot;
    }

    static Vector4 Read(Transform target, CurveTarget what) => what switch
    {
        CurveTarget.Position => new Vector4(target.LocalPosition, 0),
        CurveTarget.Rotation => TransformCurve.ToVector(target.LocalRotation),
        _ => new Vector4(target.LocalScale, 0),
    };

    static Vector4 Blend(Vector4 from, Vector4 to, float weight, CurveTarget what) => what == CurveTarget.Rotation
        ? TransformCurve.ToVector(Quaternion.Slerp(TransformCurve.ToQuaternion(from), Quaternion.Normalize(TransformCurve.ToQuaternion(to)), weight))
        : Vector4.Lerp(from, to, weight);
}
