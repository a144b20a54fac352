/*
 * Places a scene object in the world by composing its local position, rotation and scale with
 * those of its ancestors. Each write to a local value ends in MarkDirty, which flags this
 * transform and its whole subtree; the matrix is recomputed only when LocalToWorld is next read,
 * pulling the parents' matrices up to date on the way. World rotation and lossy scale skip that
 * cache and walk the parent chain on each read. World setters convert the value into the parent's
 * space and go through the local setters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollaway.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// lazily from the parent chain and cached until something in the chain moves.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _dirty = true;
    // Bumped on any change of this transform or an ancestor; renderers and physics compare it cheaply.
    int _version;

    public SceneObject SceneObject { get; }
    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => SceneObject.Parent?.Transform;
    public int Version => _version;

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

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalMatrix
    {
        // Matrix code left to the first tier is many times slower; merging and physics set-up call this per part.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var p = Parent;
                // Row vectors apply the left matrix first, so the local step precedes the
                // parent's: local x = 1 under an unrotated parent at x = 10 with scale 2 gives 1 *
                // 2 + 10 = 12.
                _world = p == null ? LocalMatrix : LocalMatrix * p.LocalToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// Inverted again on each read. A matrix with no inverse, such as one with a zero scale on an
    /// axis, yields identity, so InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            // The right-hand quaternion acts first, so each ancestor is multiplied on the left,
            // from nearest to root.
            for (var p = Parent; p != null; p = p.Parent) r = p._localRotation * r;
            return r;
        }
        set
        {
            var p = Parent;
            // World is parent * local, so the parent's inverse goes on the left to leave the local
            // part.
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies per axis and ignores rotation: local (3, 1, 1) under (2, 1, 1) gives (6,
            // 1, 1).
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses rotation only, so unlike TransformPoint neither scale nor position affects the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Runs two setters, so Version rises by two and Moved fires twice, here and on each
    /// descendant.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // On the left, the turn is about world axes; on the right, in the other branch, it is
        // about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the current rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>Re-parents; keeps the world pose when <paramref name="worldPositionStays"/> is true.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    /// <summary>
    /// Computes against the parent passed in, not Parent, and writes the fields directly so that
    /// listeners are notified once, after all three values are set.
    /// </summary>
    internal void SetWorldPose(Vector3 pos, Quaternion rot, Vector3 lossyScale, Transform? newParent)
    {
        if (newParent == null)
        {
            _localPosition = pos; _localRotation = rot; _localScale = lossyScale;
        }
        else
        {
            _localPosition = newParent.InverseTransformPoint(pos);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            var ps = newParent.LossyScale;
            _localScale = new Vector3(Div(lossyScale.X, ps.X), Div(lossyScale.Y, ps.Y), Div(lossyScale.Z, ps.Z));
        }
        MarkDirty();
        // Divides out the parent's scale: world 6 under parent 2 stores 3. A parent scale near
        // zero can't be divided out, so the world value is stored as it is.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    }

    /// <summary>Raised when this transform or an ancestor changes (physics watches static colliders this way).</summary>
    internal Action? Moved;

    /// <summary>
    /// Doesn't stop at a transform that is already dirty, because Version and Moved must still
    /// report each change to the whole subtree. The flag is set before Moved runs, so a handler
    /// reading this transform's LocalToWorld gets the new matrix.
    /// </summary>
    internal void MarkDirty()
    {
        _dirty = true;
        _version++;
        Moved?.Invoke();
        var children = SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    public int ChildCount => SceneObject.ChildList.Count;
    public Transform GetChild(int index) => SceneObject.ChildList[index].Transform;
    public Transform? Find(string relativePath) => SceneObject.Find(relativePath)?.Transform;
}
