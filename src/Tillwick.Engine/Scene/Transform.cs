// Placement of a scene object: local position, rotation and scale, parent and ordered children.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tillwick.Engine;

/// <summary>
/// Every scene object has exactly one transform. World values are computed from the parent chain on demand
/// (cached until something in the chain changes).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private int _version;
    private Matrix4x4 _inverse;
    private int _inverseVersion = -1;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    /// <summary>Increases whenever this transform's world placement may have changed; renderers use it to skip work.</summary>
    public int Version => _version;

    /// <summary>
    /// Set by a system that looks at this transform's <see cref="Version"/> every step (a still collider's): each change
    /// of the version of a watched transform changes <see cref="WatchedMoves"/>, so the system looks only when it changed.
    /// </summary>
    internal bool Watched;
    private static int s_watchedMoves;
    /// <summary>Changes whenever the version of a watched transform changes (never stays the same across such a change).</summary>
    internal static int WatchedMoves => Volatile.Read(ref s_watchedMoves);

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEulerDegrees(_localRotation); set => LocalRotation = MathUtil.FromEulerDegrees(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            // Kept until the placement may change: what moves under a parent that stands still (animals walking in
            // their group, bodies under a machine at rest) is placed through the same inverse frame after frame.
            if (_inverseVersion != _version) { Matrix4x4.Invert(_world, out _inverse); _inverseVersion = _version; }
            return _inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = TransformPosition(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Multiply(Quaternion.Inverse(_parent.Rotation), value);
        }
    }

    public Vector3 EulerAngles { get => MathUtil.ToEulerDegrees(Rotation); set => Rotation = MathUtil.FromEulerDegrees(value); }

    /// <summary>World scale, ignoring shear (product of local scales up the chain).</summary>
    public Vector3 LossyScale { get { var s = _localScale; for (var p = _parent; p is not null; p = p._parent) s *= p._localScale; return s; } }

    public Vector3 Forward => Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Right => Rotate(Vector3.UnitX, Rotation);
    public Vector3 Up => Rotate(Vector3.UnitY, Rotation);

    public Vector3 TransformDirection(Vector3 direction) => Rotate(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Rotate(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformPoint(Vector3 point) => TransformPosition(point, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 point) => TransformPosition(point, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>, with <paramref name="up"/> (world Y by default).</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        if (world) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool world = true) => Position += world ? delta : TransformDirection(delta);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root), at the end of its children.
    /// With <paramref name="keepWorld"/> the world placement is kept and the local values change; without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{SceneObject.Path}' cannot become a child of its own descendant.");
        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else oldScene?.AddRoot(SceneObject);
        SceneObject.StructureVersion++; SceneObject.HierarchyVersion++;
        if (parent is not null && !ReferenceEquals(parent.SceneObject.Scene, oldScene)) SceneObject.MoveToScene(parent.SceneObject.Scene);
        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Safe(worldScale.X, ps.X), Safe(worldScale.Y, ps.Y), Safe(worldScale.Z, ps.Z));
            MarkDirty();
            Rotation = worldRot;
            Position = worldPos;
        }
        MarkDirty();
        SceneObject.OnHierarchyChanged(wasActive);
    }

    private static float Safe(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneObject.StructureVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("a/b/c"); null when any step is missing.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>As <see cref="Find(string)"/>, for a part of a longer text (no text is made for the search).</summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            if (part.IsEmpty) continue;
            Transform? next = null;
            var children = current._children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].SceneObject.Name)) { next = children[i]; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants for the first with the given name.</summary>
    public Transform? FindDeep(string name) => FindDeep(name.AsSpan());

    public Transform? FindDeep(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (name.SequenceEqual(child.SceneObject.Name)) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; SceneObject.StructureVersion++; SceneObject.HierarchyVersion++; }
    }

    private void MarkDirty()
    {
        if (Watched) Interlocked.Increment(ref s_watchedMoves);
        if (_dirty) { _version++; return; }
        _dirty = true;
        _version++;
        var children = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);
        for (int i = 0; i < children.Length; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix(_localPosition, _localRotation, _localScale);
        if (_parent is null) { _world = local; _worldRotation = _localRotation; }
        else { _world = Multiply(local, _parent.LocalToWorld); _worldRotation = Quaternion.Normalize(Multiply(_parent.Rotation, _localRotation)); }
        _dirty = false;
    }

    /// <summary>
    /// Scale, then rotation, then translation, as one matrix: the rotation's rows scaled and the translation put in the
    /// last row, which is what multiplying the three matrices gives, without the two multiplications.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The rotation matrix of Matrix4x4.CreateFromQuaternion, term for term.
        float xx = rotation.X * rotation.X, yy = rotation.Y * rotation.Y, zz = rotation.Z * rotation.Z;
        float xy = rotation.X * rotation.Y, zw = rotation.Z * rotation.W, zx = rotation.Z * rotation.X;
        float yw = rotation.Y * rotation.W, yz = rotation.Y * rotation.Z, xw = rotation.X * rotation.W;
        Matrix4x4 m = default;
        m.M11 = (1f - 2f * (yy + zz)) * scale.X; m.M12 = 2f * (xy + zw) * scale.X; m.M13 = 2f * (zx - yw) * scale.X;
        m.M21 = 2f * (xy - zw) * scale.Y; m.M22 = (1f - 2f * (zz + xx)) * scale.Y; m.M23 = 2f * (yz + xw) * scale.Y;
        m.M31 = 2f * (zx + yw) * scale.Z; m.M32 = 2f * (yz - xw) * scale.Z; m.M33 = (1f - 2f * (yy + xx)) * scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z; m.M44 = 1f;
        return m;
    }

    // The placement math of every frame, written out here so that it compiles into this assembly's own code (the
    // library's versions are calls from code compiled ahead of time). Each gives the library's result bit for bit:
    // the same products and sums in the same grouping, and for the matrix product the same multiply-adds (which the
    // ahead-of-time compiler leaves to the JIT, as it does the library's).

    /// <summary><paramref name="a"/> × <paramref name="b"/> as <see cref="Quaternion.op_Multiply(Quaternion, Quaternion)"/> gives it.</summary>
    internal static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        Quaternion r = default;
        r.X = b.X * a.W + b.W * a.X + b.Z * a.Y - b.Y * a.Z;
        r.Y = b.Y * a.W - b.Z * a.X + b.W * a.Y + b.X * a.Z;
        r.Z = b.Z * a.W + b.Y * a.X - b.X * a.Y + b.W * a.Z;
        r.W = b.W * a.W - b.X * a.X - b.Y * a.Y - b.Z * a.Z;
        return r;
    }

    /// <summary><paramref name="a"/> × <paramref name="b"/> as <see cref="Matrix4x4.op_Multiply(Matrix4x4, Matrix4x4)"/> works it out, row by row.</summary>
    internal static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        ref var ar = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref Unsafe.AsRef(in a));
        ref var br = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref Unsafe.AsRef(in b));
        var b0 = br; var b1 = Unsafe.Add(ref br, 1); var b2 = Unsafe.Add(ref br, 2); var b3 = Unsafe.Add(ref br, 3);
        Matrix4x4 result = default;
        ref var rr = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref result);
        rr = Row(ar, b0, b1, b2, b3);
        Unsafe.Add(ref rr, 1) = Row(Unsafe.Add(ref ar, 1), b0, b1, b2, b3);
        Unsafe.Add(ref rr, 2) = Row(Unsafe.Add(ref ar, 2), b0, b1, b2, b3);
        Unsafe.Add(ref rr, 3) = Row(Unsafe.Add(ref ar, 3), b0, b1, b2, b3);
        return result;
    }

    /// <summary><paramref name="p"/> placed by <paramref name="m"/>, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> gives it.</summary>
    internal static Vector3 TransformPosition(Vector3 p, in Matrix4x4 m)
    {
        ref var mr = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref Unsafe.AsRef(in m));
        var sum = mr * p.X;
        sum = MultiplyAdd(Unsafe.Add(ref mr, 1), Vector128.Create(p.Y), sum);
        sum = MultiplyAdd(Unsafe.Add(ref mr, 2), Vector128.Create(p.Z), sum);
        sum += Unsafe.Add(ref mr, 3);
        return new Vector3(sum.GetElement(0), sum.GetElement(1), sum.GetElement(2));
    }

    // Vector4.Transform(row, matrix): the first row times the row's X, then the others added on, multiply-add by multiply-add.
    private static Vector128<float> Row(Vector128<float> v, Vector128<float> b0, Vector128<float> b1, Vector128<float> b2, Vector128<float> b3)
    {
        var sum = b0 * v.GetElement(0);
        sum = MultiplyAdd(b1, Vector128.Create(v.GetElement(1)), sum);
        sum = MultiplyAdd(b2, Vector128.Create(v.GetElement(2)), sum);
        return MultiplyAdd(b3, Vector128.Create(v.GetElement(3)), sum);
    }

    /// <summary>
    /// a × b + c lane by lane, as the library's estimate gives it: one fused instruction where the CPU has one. Named
    /// out for x64 because the ahead-of-time compiler turns the estimate into a call per lane (some 20 times slower,
    /// and what a level mostly runs before the hot methods are compiled again); the fused instruction it does emit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> MultiplyAdd(Vector128<float> a, Vector128<float> b, Vector128<float> c) =>
        System.Runtime.Intrinsics.X86.Fma.IsSupported ? System.Runtime.Intrinsics.X86.Fma.MultiplyAdd(a, b, c) : Vector128.MultiplyAddEstimate(a, b, c);

    /// <summary><paramref name="v"/> turned by <paramref name="q"/>, as <see cref="Vector3.Transform(Vector3, Quaternion)"/> gives it.</summary>
    internal static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        var conjugate = new Quaternion(-q.X, -q.Y, -q.Z, q.W);
        var r = Multiply(q, Multiply(new Quaternion(v, 1f), conjugate));
        return new Vector3(r.X, r.Y, r.Z);
    }

    public override string ToString() => SceneObject.Path;
}
