using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Rollaway.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 math types (same memory layout).</summary>
internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 ToN(this in JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Quaternion ToN(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Rotation plus translation of a world pose (no scale), as a row-vector matrix.</summary>
    public static Matrix4x4 Frame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;
}

/// <summary>
/// Jitter numbers shapes and bodies from one counter as they are made, and its deterministic solve orders
/// contacts by those numbers. A shape or body made ahead of its time (a pooled ball's, a course's built while
/// the last attempt ended) takes a fresh number when it is put to use, in the order making it then would have.
/// The numbers are public read-only fields: a Jitter that renamed them would fail the build, not run on quietly.
/// </summary>
internal static class JitterNumbers
{
    public static void Renumber(Jitter2.Collision.Shapes.Shape shape) => Unsafe.AsRef(in shape.ShapeId) = Jitter2.World.RequestId();
    public static void Renumber(Jitter2.Dynamics.RigidBody body) => Unsafe.AsRef(in body.RigidBodyId) = Jitter2.World.RequestId();
}
