using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an entity relative to its parent, and the hierarchy itself.
/// World values are derived from the chain of parents and cached until something in the chain changes.
/// </summary>
[ScriptVisible]
public sealed class Transform
{
    static int s_version;

    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    Matrix4x4 _localToWorld;
    Matrix4x4 _worldToLocal;
    bool _dirty = true;
    bool _inverseDirty = true;
    int _version;

    internal Transform(Entity entity)
    {
        Entity = entity;
        _version = Interlocked.Increment(ref s_version);
    }

    /// <summary>The entity that owns this transform.</summary>
    public Entity Entity { get; }

    /// <summary>True while its entity is; a transform kept by a script after its entity went is refused like the entity.</summary>
    public bool IsAlive => Entity.IsAlive;

    /// <summary>The parent transform, or null for a scene root.</summary>
    public Transform? Parent => _parent;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Increases whenever the world pose of this transform may have changed (its own or an ancestor's).</summary>
    public int Version => _version;

    /// <summary>The newest version handed to any transform: unchanged means no pose anywhere has changed.</summary>
    internal static int LatestVersion => Volatile.Read(ref s_version);

    /// <summary>Returns the direct child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Entity.Name}' has {_children.Count} children");
        return _children[index];
    }

    /// <summary>Position among the siblings (or among the scene's roots for a root).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    List<Transform> Siblings => _parent?._children ?? Entity.Scene.RootTransforms;

    /// <summary>Position relative to the parent.</summary>
    [ScriptDirectCall]
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    [ScriptDirectCall]
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Position in world space.</summary>
    [ScriptDirectCall]
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>Rotation in world space.</summary>
    [ScriptDirectCall]
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Scale in world space; approximate when a rotated parent is scaled non-uniformly.</summary>
    public Vector3 WorldScale
    {
        get
        {
            if (_parent is null)
                return _localScale;
            var unrotate = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));
            var m = LocalToWorld;
            m.Translation = Vector3.Zero;
            var s = m * unrotate;
            return new Vector3(s.M11, s.M22, s.M33);
        }
    }

    /// <summary>The local z axis in world space.</summary>
    [ScriptDirectCall]
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The local x axis in world space.</summary>
    [ScriptDirectCall]
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local y axis in world space.</summary>
    [ScriptDirectCall]
    public Vector3 Up => Vector3.Transform(Vector3.AxisY, Rotation);

    /// <summary>Matrix from local to world space (row vectors: <c>Vector3.Transform(p, LocalToWorld)</c>).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _dirty = false;
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    /// <summary>Matrix from world to local space; identity when the transform is degenerate (a zero scale).</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            var forward = LocalToWorld;
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Invert(forward, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>Converts a point from local to world space.</summary>
    [ScriptDirectCall]
    public Vector3 PointToWorld(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>Converts a point from world to local space.</summary>
    [ScriptDirectCall]
    public Vector3 PointToLocal(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    [ScriptDirectCall]
    public Vector3 DirectionToWorld(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Rotates a direction from world to local space (scale ignored).</summary>
    [ScriptDirectCall]
    public Vector3 DirectionToLocal(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Converts a vector from local to world space (rotation and scale, no translation).</summary>
    public Vector3 VectorToWorld(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    /// <summary>Converts a vector from world to local space (rotation and scale, no translation).</summary>
    public Vector3 VectorToLocal(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    /// <summary>Sets world position and rotation together.</summary>
    [ScriptDirectCall]
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>.</summary>
    [ScriptDirectCall]
    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
            return;
        Rotation = LookRotation(forward, up);
    }

    /// <summary>A rotation whose forward (z) axis is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    [ScriptDirectCall]
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.AxisY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null makes it a root of its scene). With
    /// <paramref name="keepWorldPose"/> the world pose stays and the local one is recomputed; otherwise the local pose stays.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
            return;
        if (parent is not null)
        {
            if (parent.Entity.World != Entity.World)
                throw new ArgumentException($"cannot parent '{Entity.Name}' to '{parent.Entity.Name}' of another world");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this)
                    throw new ArgumentException($"cannot parent '{Entity.Name}' to its own descendant '{parent.Entity.Name}'");
        }
        var position = Position;
        var rotation = Rotation;
        var scale = WorldScale;
        var activity = Entity.CaptureActivity();
        var scene = Entity.Scene;

        Siblings.Remove(this);
        _parent = parent;
        if (parent is null)
            scene.RootTransforms.Add(this);
        else
            parent._children.Add(this);

        if (keepWorldPose)
        {
            _localPosition = parent is null ? position : Vector3.Transform(position, parent.WorldToLocal);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.WorldScale ?? Vector3.One;
            _localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        MarkDirty();
        Entity.ApplyActivity(activity);
    }

    /// <summary>Finds a descendant by a "/"-separated path of names, or null.</summary>
    public Transform? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Entity.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Appends this transform and every descendant to <paramref name="into"/>, depth first: a parent before its children, siblings in order.</summary>
    [ScriptHidden]
    public void CollectHierarchy(List<Transform> into)
    {
        into.Add(this);
        foreach (var child in _children)
            child.CollectHierarchy(into);
    }

    internal IReadOnlyList<Transform> Children => _children;

    internal void DetachForDestroy()
    {
        Siblings.Remove(this);
        _parent = null;
    }

    static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    void MarkDirty()
    {
        _dirty = true;
        _inverseDirty = true;
        _version = Interlocked.Increment(ref s_version);
        foreach (var child in _children)
            child.MarkDirty();
    }
}
