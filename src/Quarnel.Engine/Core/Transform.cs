using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is left-handed
/// like the game expects: +x right, +y up, +z forward (the backend converts for drawing).
/// World values are cached and recomputed when this transform or an ancestor changes.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    bool _dirty = true;
    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    /// <summary>Grows every time the world pose of this transform changes (own or an ancestor's).</summary>
    public int WorldVersion { get; private set; }

    /// <summary>
    /// Told every time the world pose changes. The physics world hangs its colliders here so a
    /// moved block is re-filed at once instead of scanning every collider before each query.
    /// </summary>
    internal Action? WorldChanged;

    public Transform? Parent => _parent;
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so pooled objects that get effects and
    /// sounds attached during play do not grow their child list then.
    /// </summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionUtil.ToEuler(_localRotation);
        set => LocalRotation = QuaternionUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => QuaternionUtil.ToEuler(Rotation);
        set => Rotation = QuaternionUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M41, _world.M42, _world.M43); }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale as the product of the local scales (exact when no ancestor is rotated).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    /// <summary>Row-vector matrix: world = local × this.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>A vector through the full matrix without translation (scale and mirror applied).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * QuaternionUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionUtil.LookRotation(dir, up);
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>Re-parents, keeping the world pose by default.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Goes up whenever an object's place, activity or components change (re-parenting,
    /// activation, components added or destroyed, colliders joining or leaving a world), so
    /// lookups down a hierarchy can keep their answer until it moves.
    /// </summary>
    internal static int HierarchyVersion => Volatile.Read(ref _hierarchyVersion);
    static int _hierarchyVersion;
    internal static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyVersion);

    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        HierarchyChanged();
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else go.Scene.RemoveRoot(go);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            go.Scene = parent.GameObject.Scene;
        }
        else go.Scene.AddRoot(go);
        SetSceneDown(go.Scene);
        MarkDirty();

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }

        bool nowActive = go.ActiveInHierarchy;
        if (!go.Context.ActivationSuspended && wasActive != nowActive)
        {
            if (nowActive) go.Activate();
            else go.Deactivate();
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    void SetSceneDown(Scene s)
    {
        foreach (var c in _children)
        {
            c.GameObject.Scene = s;
            c.SetSceneDown(s);
        }
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or by a "child/grandchild" path; null when absent.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>A descendant at any depth with the given name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        MarkDirty();
    }

    // ---- caching ----------------------------------------------------------------------------

    void MarkDirty()
    {
        _dirty = true;
        WorldVersion++;
        WorldChanged?.Invoke();
        OnTransformChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>Called when this world pose changes; rect transforms and the like hook in here.</summary>
    protected virtual void OnTransformChanged() { }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _dirty = false;
    }
}
