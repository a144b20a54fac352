using System.Numerics;

namespace Rollaway.Engine.Rendering;

/// <summary>A view into the scene. The renderer draws from <see cref="Main"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Used when <see cref="ClearWithSky"/> is off.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Clear to the scene's sky gradient instead of a flat colour.</summary>
    public bool ClearWithSky { get; set; } = true;
    /// <summary>Higher depth wins when several cameras are enabled.</summary>
    public int Depth { get; set; }

    /// <summary>The current runtime's main camera (highest depth among the enabled ones).</summary>
    public static Camera? Main => RenderWorld.Current?.MainCamera;

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).CameraList, this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).CameraList.Remove(this);

    /// <summary>World-to-view matrix for a right-handed GL-style view (looking down -Z), from this camera's pose.</summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>GL-style perspective projection (clip z in -1..1).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => CameraMath.Perspective(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>Screen pixel (origin top-left) of a world point, and its distance along the view; Z &lt;= 0 means behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(screenWidth / (float)Math.Max(1, screenHeight)));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, 0);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenWidth, (0.5f - ndc.Y * 0.5f) * screenHeight, clip.W);
    }
}

/// <summary>View and projection helpers shared by the camera, the renderer and tests.</summary>
public static class CameraMath
{
    // The engine's world is left-handed (+X right, +Y up, +Z forward); GL views are right-handed
    // looking down -Z. Flipping Z after the inverse pose maps one onto the other.
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var inv);
        return inv * FlipZ;
    }

    /// <summary>
    /// Whether a world-space sphere can be seen through a perspective view (conservative: a sphere near
    /// a frustum corner may pass). <paramref name="view"/> is a <see cref="View"/> matrix.
    /// </summary>
    public static bool SphereVisible(in Matrix4x4 view, float fovDegrees, float aspect, float near, float far, Vector3 centre, float radius)
    {
        var vp = Vector3.Transform(centre, view);
        float depth = -vp.Z;
        if (depth + radius < near || depth - radius > far) return false;
        float tanY = MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f), tanX = tanY * aspect;
        // Distance to a side plane through the eye: compare against the radius scaled by the plane's slant.
        if (MathF.Abs(vp.X) - radius * MathF.Sqrt(1 + tanX * tanX) > depth * tanX) return false;
        if (MathF.Abs(vp.Y) - radius * MathF.Sqrt(1 + tanY * tanY) > depth * tanY) return false;
        return true;
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-3f);
        far = MathF.Max(far, near + 1e-2f);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        // Row-vector form of the usual GL perspective matrix.
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-4f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }
}
