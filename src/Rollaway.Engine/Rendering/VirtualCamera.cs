using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Rendering;

/// <summary>
/// Tells a follow rig where its target is going: the direction to hold the view along and the points ahead
/// that the view must keep in frame (a course's path, for instance). Put it on the rig's object.
/// </summary>
public interface ICameraGuide
{
    /// <summary>Fills <paramref name="frame"/> with world points to keep in view; false when there is no guidance now.</summary>
    bool Guide(Vector3 target, Vector3 velocity, List<Vector3> frame, out Vector3 heading);
}

/// <summary>
/// A camera rig the <see cref="CameraBrain"/> can show: it follows a target at an offset (height and
/// distance), orbiting it by a heading in degrees, and looks at a target. The live one with the
/// highest priority is shown; end-of-level cameras take over by being switched on with a higher one.
/// Without a follow target the rig stays at its own transform.
/// </summary>
public sealed class VirtualCamera : Component
{
    bool _hasState;

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    /// <summary>Offset from the follow target: X sideways, Y height, Z distance (negative is behind).</summary>
    public Vector3 FollowOffset { get; set; } = new(0, 6, -10);
    /// <summary>Orbit heading around the target, in degrees about the world up axis.</summary>
    public float Heading { get; set; }
    /// <summary>Seconds to close most of the gap to the desired position (0 follows rigidly).</summary>
    public float Damping { get; set; } = 0.15f;
    /// <summary>Seconds to close most of the gap to the desired aim.</summary>
    public float AimDamping { get; set; }
    /// <summary>Aim point offset from the look-at target.</summary>
    public Vector3 LookAtOffset { get; set; }
    /// <summary>Lens the brain gives the camera while this rig is shown.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Swing the orbit heading round behind the target's direction of travel (courses turn).</summary>
    public bool HeadingFollowsTravel { get; set; }
    /// <summary>Seconds to swing most of the way to a new direction of travel.</summary>
    public float HeadingTurnTime { get; set; } = 1.2f;
    /// <summary>Below this speed (units/s) the heading holds, so a ball at rest or bouncing does not spin the view.</summary>
    public float HeadingMinSpeed { get; set; } = 3f;
    Vector3? _lastFollow;
    Vector3 _velocity;

    /// <summary>Seconds to swing most of the way to the guide's heading (it looks ahead, so it may turn sooner).</summary>
    public float GuidedTurnTime { get; set; } = 0.9f;
    /// <summary>Keep the guide's points in view: widen the view by pulling back up to this factor of the offset.</summary>
    public float MaxPullBack { get; set; } = 1.6f;
    /// <summary>Share of the lens the framed points may fill before the rig pulls back.</summary>
    public float FrameFill { get; set; } = 0.86f;
    /// <summary>Pull in in front of colliders between the target and the rig (layers of <see cref="ObstacleMask"/>).</summary>
    public bool AvoidObstacles { get; set; }
    public int ObstacleMask { get; set; } = Layers.AllMask;
    /// <summary>Room kept between the rig and a collider it pulls in front of.</summary>
    public float ObstaclePadding { get; set; } = 0.6f;
    // Turn of the aim (degrees) that centres the guide's points, and the pull back that fits them.
    float _frameYaw, _framePitch, _pullBack = 1f, _obstacleDistance = float.PositiveInfinity;
    readonly List<Vector3> _frame = new();
    ICameraGuide? _guide;
    bool _guideLooked;

    /// <summary>The guide on this rig's object, if any.</summary>
    public ICameraGuide? Guide
    {
        get
        {
            if (!_guideLooked) { _guideLooked = true; foreach (var c in SceneObject.Components) if (c is ICameraGuide g) { _guide = g; break; } }
            return _guide;
        }
        set { _guide = value; _guideLooked = true; }
    }

    [NotSerialized] public float OffsetHeight { get => FollowOffset.Y; set => FollowOffset = FollowOffset with { Y = value }; }
    [NotSerialized] public float OffsetDistance { get => FollowOffset.Z; set => FollowOffset = FollowOffset with { Z = value }; }

    /// <summary>Pose the rig produced in its last update.</summary>
    public Vector3 StatePosition { get; private set; }
    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;
    /// <summary>When it last went live, for ties in priority (the newest wins).</summary>
    public long ActivationStamp { get; private set; }

    protected internal override void OnEnable()
    {
        var world = RenderWorld.Of(Runtime);
        ActivationStamp = world.NextActivation();
        _hasState = false;
        RenderWorld.Add(world.VirtualCameraList, this);
    }

    protected internal override void OnDisable() => RenderWorld.Of(Runtime).VirtualCameraList.Remove(this);

    /// <summary>Where the rig wants the camera now, without damping.</summary>
    public Vector3 DesiredPosition()
    {
        if (Follow == null || Follow.SceneObject.IsDestroyed) return Transform.Position;
        var orbit = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathX.Deg2Rad);
        var offset = Vector3.Transform(FollowOffset * _pullBack, orbit);
        float len = offset.Length();
        if (_obstacleDistance < len && len > 1e-4f) offset *= _obstacleDistance / len;
        return Follow.Position + offset;
    }

    Quaternion DesiredRotation(Vector3 from)
    {
        if (LookAt != null && !LookAt.SceneObject.IsDestroyed)
        {
            var ahead = HeadingFollowsTravel ? Vector3.Transform(LookAtOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathX.Deg2Rad)) : LookAtOffset;
            var dir = LookAt.Position + ahead - from;
            if (dir.LengthSquared() > 1e-8f)
            {
                var rot = MathX.LookRotation(dir, Vector3.UnitY);
                if (_frameYaw == 0 && _framePitch == 0) return rot;
                // Turn the aim so the points ahead sit in the middle of the view.
                return Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frameYaw * MathX.Deg2Rad) * rot
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _framePitch * MathX.Deg2Rad);
            }
        }
        return Transform.Rotation;
    }

    /// <summary>Advances the rig by <paramref name="dt"/> seconds; the first update after going live snaps.</summary>
    public void UpdateState(float dt)
    {
        bool guided = Follow != null && !Follow.SceneObject.IsDestroyed && Guide != null;
        if (HeadingFollowsTravel) TurnWithTravel(dt, guided);
        if (AvoidObstacles) FindObstacle();
        var desired = DesiredPosition();
        if (!_hasState || Damping <= 0) StatePosition = desired;
        else StatePosition = Vector3.Lerp(StatePosition, desired, DampFactor(Damping, dt));
        if (guided) FrameGuide(dt);
        else { _frameYaw = _framePitch = 0; }
        var rot = DesiredRotation(StatePosition);
        if (!_hasState || AimDamping <= 0) StateRotation = rot;
        else StateRotation = Quaternion.Slerp(StateRotation, rot, DampFactor(AimDamping, dt));
        _hasState = true;
        // The rig's own transform shows where it is, as in the editor of a follow-camera package.
        if (Follow != null) Transform.SetPositionAndRotation(StatePosition, StateRotation);
    }

    void TurnWithTravel(float dt, bool guided)
    {
        if (Follow == null || Follow.SceneObject.IsDestroyed || dt <= 0) { _lastFollow = null; return; }
        var now = Follow.Position;
        if (_lastFollow is { } before)
        {
            var v = (now - before) / dt;
            _velocity = v;
            v.Y = 0;
            Vector3 dir = v;
            bool turn = v.Length() >= HeadingMinSpeed;
            float turnTime = HeadingTurnTime;
            // A guide knows where the course goes: hold the view along it, not along the bounce of the moment.
            _frame.Clear();
            if (guided && Guide!.Guide(now, _velocity, _frame, out var heading) && new Vector2(heading.X, heading.Z).LengthSquared() > 1e-6f)
            {
                dir = heading;
                turn = true;
                turnTime = GuidedTurnTime;
            }
            if (turn)
            {
                var travel = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
                Heading = MathX.Wrap360(Heading + MathX.DeltaAngle(Heading, travel) * DampFactor(MathF.Max(0.05f, turnTime), dt));
            }
        }
        _lastFollow = now;
    }

    // Centres the guide's points (and the target) in the view, and pulls back when they do not fit the lens.
    void FrameGuide(float dt)
    {
        if (_frame.Count == 0 || LookAt == null || LookAt.SceneObject.IsDestroyed)
        {
            _frameYaw = MathX.LerpUnclamped(_frameYaw, 0, DampFactor(0.5f, dt));
            _framePitch = MathX.LerpUnclamped(_framePitch, 0, DampFactor(0.5f, dt));
            return;
        }
        var ahead = HeadingFollowsTravel ? Vector3.Transform(LookAtOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathX.Deg2Rad)) : LookAtOffset;
        var aim = LookAt.Position + ahead - StatePosition;
        Angles(aim, out var aimYaw, out var aimPitch);
        float minY = float.MaxValue, maxY = float.MinValue, minP = float.MaxValue, maxP = float.MinValue;
        void Add(Vector3 p)
        {
            Angles(p - StatePosition, out var y, out var pitch);
            y = MathX.DeltaAngle(aimYaw, y);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            minP = MathF.Min(minP, pitch); maxP = MathF.Max(maxP, pitch);
        }
        Add(LookAt.Position);
        foreach (var p in _frame) Add(p);
        float vHalf = FieldOfView * 0.5f;
        var screen = InputState.Of(Runtime).ScreenSize;
        float aspect = screen.X > 0 && screen.Y > 0 ? screen.X / screen.Y : 9f / 16f;
        float hHalf = MathF.Atan(MathF.Tan(vHalf * MathX.Deg2Rad) * aspect) * MathX.Rad2Deg;
        float wantYaw = (minY + maxY) * 0.5f;
        float wantPitch = (minP + maxP) * 0.5f - aimPitch;
        // Only as far as needed: keep the authored aim while everything fits.
        float roomY = hHalf * FrameFill, roomP = vHalf * FrameFill;
        wantYaw = MathF.Abs(minY) <= roomY && MathF.Abs(maxY) <= roomY ? 0 : wantYaw;
        wantPitch = minP - aimPitch >= -roomP && maxP - aimPitch <= roomP ? 0 : wantPitch;
        float k = DampFactor(0.35f, dt);
        _frameYaw = MathX.LerpUnclamped(_frameYaw, wantYaw, k);
        _framePitch = MathX.LerpUnclamped(_framePitch, -wantPitch, k);
        float need = MathF.Max((maxY - minY) / (2 * roomY), (maxP - minP) / (2 * roomP));
        float pull = Math.Clamp(need, 1f, MathF.Max(1f, MaxPullBack));
        _pullBack = MathX.LerpUnclamped(_pullBack, pull, DampFactor(pull > _pullBack ? 0.5f : 1.5f, dt));
    }

    static void Angles(Vector3 d, out float yaw, out float pitch)
    {
        yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
    }

    // A collider between the target and where the rig wants to be: stop in front of it.
    void FindObstacle()
    {
        _obstacleDistance = float.PositiveInfinity;
        if (Follow == null || Follow.SceneObject.IsDestroyed) return;
        var orbit = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathX.Deg2Rad);
        var offset = Vector3.Transform(FollowOffset * _pullBack, orbit);
        float len = offset.Length();
        if (len < 1e-3f) return;
        var world = PhysicsWorld.Of(Runtime);
        var from = Follow.Position;
        if (world.Raycast(from, offset, out var hit, len + ObstaclePadding, ObstacleMask) && hit.Distance > 0.05f)
            _obstacleDistance = MathF.Max(1.5f, hit.Distance - ObstaclePadding);
    }

    /// <summary>Snap to the desired pose at the next update (after a teleport or a checkpoint respawn).</summary>
    public void ResetDamping() { _hasState = false; _lastFollow = null; _pullBack = 1f; _frameYaw = _framePitch = 0; }

    // About 99% of the gap is closed after `damping` seconds, independent of the frame rate.
    internal static float DampFactor(float damping, float dt) => dt <= 0 ? 0 : 1f - MathF.Exp(-4.6f * dt / damping);
}

/// <summary>
/// Sits on the camera and drives it from the virtual cameras: the live rig with the highest priority
/// wins; switching blends position, rotation and lens over <see cref="BlendTime"/> with an ease in-out.
/// </summary>
public sealed class CameraBrain : Component
{
    VirtualCamera? _active;
    VirtualCamera? _blendTo;
    Vector3 _fromPos; Quaternion _fromRot; float _fromFov, _fromFar;
    float _blendElapsed;

    /// <summary>Seconds a switch between rigs takes (0 cuts).</summary>
    public float BlendTime { get; set; } = 1f;
    /// <summary>Blends and damping run on unscaled time, so they keep moving while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blendTo != null;
    /// <summary>0..1 progress of the current blend (1 when not blending).</summary>
    public float BlendProgress => _blendTo == null || BlendTime <= 0 || _blendElapsed >= BlendTime - 1e-4f ? 1f : MathX.Clamp01(_blendElapsed / BlendTime);

    protected internal override void LateUpdate() => Step(UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime);

    /// <summary>The live rig that should be shown: highest priority, newest on ties.</summary>
    public VirtualCamera? PickBest()
    {
        VirtualCamera? best = null;
        foreach (var v in RenderWorld.Of(Runtime).VirtualCameraList)
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationStamp > best.ActivationStamp)) best = v;
        return best;
    }

    /// <summary>One update of the brain (called each frame after the scene moved).</summary>
    public void Step(float dt)
    {
        var best = PickBest();
        if (_active != null && (_active.IsDestroyed || !_active.IsActiveAndEnabled) && _active != best) _active = null;
        if (best != _active)
        {
            var previous = _active;
            _active = best;
            if (best != null && previous != null && BlendTime > 0)
            {
                // Blend from wherever the camera is now, so a switch in mid-blend stays smooth.
                _fromPos = Transform.Position; _fromRot = Transform.Rotation;
                var cam = GetComponent<Camera>();
                _fromFov = cam?.FieldOfView ?? best.FieldOfView; _fromFar = cam?.FarClip ?? best.FarClip;
                _blendTo = best; _blendElapsed = 0;
            }
            else _blendTo = null;
        }
        if (_active == null) return;

        // Only the rigs the camera shows are advanced.
        _active.UpdateState(dt);

        var pos = _active.StatePosition; var rot = _active.StateRotation;
        float fov = _active.FieldOfView, far = _active.FarClip;
        if (_blendTo != null)
        {
            _blendElapsed += dt;
            float t = BlendProgress;
            float e = t * t * (3f - 2f * t);
            pos = Vector3.Lerp(_fromPos, pos, e);
            rot = Quaternion.Slerp(_fromRot, rot, e);
            fov = MathX.LerpUnclamped(_fromFov, fov, e);
            far = MathX.LerpUnclamped(_fromFar, far, e);
            if (t >= 1f) _blendTo = null;
        }
        Transform.SetPositionAndRotation(pos, rot);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = fov;
            camera.NearClip = _active.NearClip;
            camera.FarClip = far;
        }
    }
}
