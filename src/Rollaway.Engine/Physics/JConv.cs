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
