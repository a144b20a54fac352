/*
 * Runs a small state machine around one rigid body. Stall switches off the ground check, Move, the
 * physics forces and the camera easing; once StallPlayer or SetAirborne leaves it, Update picks
 * Grounded or Airborne from a sphere probe every frame. FixedUpdate eases the keys into
 * swipeInput, feeds Move, then adds downward forces that depend on the state and on the airTime
 * Update accumulates. LateUpdate eases the camera offset towards a target set by vertical speed.
 * Start must come first, since it captures the base sensitivities and camera offset the rest work
 * from.
 */
using System.Globalization;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Storage;

namespace Rollaway.Game;

/// <summary>
/// Turns drag input into motion of the ball's rigid body, keeps the ball stalled, grounded or
/// airborne, adds the game's extra gravity, drives the rolling sound and lets the follow camera breathe.
/// </summary>
public class PlayerController : Component
{
    public enum PlayerState { Stall = 0, Grounded = 1, Airborne = 2 }

    public Rigidbody? rb;
    public VirtualCamera? vCam;
    public int groundLayer = Layers.AllMask;
    public int RotatingLiftLayer;
    public float dragForce = 0.05f;
    public float maxAngularVelocity = 85f;
    public float maxSpeed = 75f;
    public float gravityMultiplier = 200f;
    public float downThreshold = -0.25f;
    public float downForce = 40f;
    public float xSens = 0.9f;
    public float ySens = 1f;
    public float minXThreshold = 0.15f;
    public float camSpeedY = 0.25f;
    public float camSpeedZ = 0.1f;
    public float xValue = 0.3125f;
    public Hook<string> x = new(), y = new(), resX = new(), resY = new();

    public PlayerState playerState = PlayerState.Stall;
    Vector2 swipeInput;
    Vector3 forceMovement, torqueMovement;
    float airTime;
    float radius = 1.5f;
    float xs, ys;
    Vector3 origCam;
    float prevY, prevZ;
    Transform? cam;
    float _currentSpeed;
    bool _PlayRollingSound;

    public bool PlayRollingSound { get => _PlayRollingSound; set => _PlayRollingSound = value; }
    public bool IsStall => playerState == PlayerState.Stall;
    public bool IsGround => playerState == PlayerState.Grounded;
    public bool IsGrounded => Probe(groundLayer);
    public bool IsOnLift => RotatingLiftLayer != 0 && Probe(RotatingLiftLayer);
    public float AirTime => airTime;

    /// <summary>
    /// The sphere is centred on the ball, so a surface beside or above it within reach counts as
    /// well as one below. A missing body reads as not touching.
    /// </summary>
    bool Probe(int mask)
    {
        if (rb == null || !rb.IsAlive()) return false;
        return PhysicsWorld.Of(Runtime).CheckSphere(rb.Position, radius, mask, includeTriggers: false);
    }

    protected override void Start()
    {
        if (rb != null)
        {
            rb.MaxAngularVelocity = maxAngularVelocity;
            var sphere = rb.SceneObject.GetComponent<SphereCollider>();
            // Reaches one unit beyond the collider's radius, so a ball hovering just off the track
            // still counts as grounded; a radius of 0.5 probes 1.5.
            radius = (sphere?.Radius ?? 0.5f) + 1f;
        }
        // Update overwrites xSens and ySens from these copies, so a sensitivity changed after
        // Start does not last.
        xs = xSens; ys = ySens;
        cam = Camera.Main?.Transform;
        if (vCam != null)
        {
            origCam = vCam.FollowOffset;
            prevY = origCam.Y; prevZ = origCam.Z;
        }
        Application.MultiTouchEnabled = false;
        var screen = Engine.Input.ScreenSize;
        resX.Invoke(((int)screen.X).ToString(CultureInfo.InvariantCulture));
        resY.Invoke(((int)screen.Y).ToString(CultureInfo.InvariantCulture));
    }

    static AudioSource? RollingSource => AudioManager.Manager?.RollingBallSource;

    static void SilenceRolling()
    {
        var src = RollingSource;
        if (src == null) return;
        src.Volume = 0;
        if (src.IsPlaying) src.Stop();
    }

    protected override void Update()
    {
        // Comes before the stall return, so a ball that is stalled while rolling still goes quiet.
        if (!_PlayRollingSound || playerState != PlayerState.Grounded) SilenceRolling();
        if (playerState == PlayerState.Stall) return;

        if (IsGrounded)
        {
            playerState = PlayerState.Grounded;
            xSens = xs; ySens = ys;
            float s = rb?.Velocity.Length() ?? 0f;
            var src = RollingSource;
            if (s > 5f && _PlayRollingSound)
            {
                if (src != null)
                {
                    // Volume grows with speed: at speed 6 with SFX stored as 1 it is 6 / 12 * 1 *
                    // 0.5 = 0.25. With no stored setting the default 0 mutes it.
                    src.Volume = s / 12f * Prefs.GetInt(PrefsManager.SFX, 0) * 0.5f;
                    if (!src.IsPlaying) src.Play();
                }
            }
            else if (src != null && src.IsPlaying) SilenceRolling();
            airTime = 0;
        }
        else
        {
            playerState = PlayerState.Airborne;
            // Steering in the air has a third of its ground strength.
            xSens = xs / 3f; ySens = ys / 3f;
            airTime += Time.DeltaTime;
        }

        // Keyboard steering is read and applied in each physics step (FixedUpdate), so holding a key moves
        // the ball the same at any frame rate. The velocity reset is a development aid only.
        if (Device.IsDevelopmentBuild && Engine.Input.GetKeyDown(Key.Space) && rb != null) rb.Velocity = Vector3.Zero;

        // The debug readouts are usually unbound: format the text only for a listener.
        if (y.ListenerCount > 0) y.Invoke(Time.DeltaTime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The parameter hides the field of the same name, so a caller's drag moves the ball without
    /// changing the swipeInput that FixedUpdate tests.
    /// </summary>
    public void Move(Vector2 swipeInput)
    {
        if (playerState == PlayerState.Stall || rb == null) return;
        float lateral = MathF.Abs(swipeInput.X) < minXThreshold ? 0f : swipeInput.X;
        forceMovement = new Vector3(lateral * xSens, 0, swipeInput.Y * ySens);
        float yaw = cam != null ? cam.EulerAngles.Y : 0f;
        // Turns the push by the camera's yaw alone, so forward means away from the camera whatever
        // its tilt.
        forceMovement = Vector3.Transform(forceMovement, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        forceMovement.Y = 0;
        // The roll axis is up crossed with the push: a push of (0, 0, 1) gives torque (1, 0, 0),
        // which rolls the ball the way it is pushed.
        torqueMovement = new Vector3(forceMovement.Z, 0, -forceMovement.X);
        var v = rb.Velocity;
        // Horizontal speed alone counts, so a fast fall does not block steering. At the limit both
        // force and torque are skipped.
        if (maxSpeed > MathF.Sqrt(v.X * v.X + v.Z * v.Z))
        {
            rb.AddForce(dragForce * forceMovement, ForceMode.VelocityChange);
            rb.AddTorque(dragForce * torqueMovement, ForceMode.VelocityChange);
        }
        _currentSpeed = rb.Velocity.Length();
        if (x.ListenerCount > 0) x.Invoke(_currentSpeed.ToString(CultureInfo.InvariantCulture));
    }

    public void Jump(float jumpForce, Vector3 up) => rb?.AddForce(up * jumpForce, ForceMode.Impulse);

    public void ApplyForce(Vector3 force, ForceMode impulse) => rb?.AddForce(force, impulse);

    /// <summary>
    /// Leaving Stall probes the ground at once, so the state is right before the next Update;
    /// without a body it becomes Airborne.
    /// </summary>
    public void StallPlayer(bool stall) =>
        playerState = stall ? PlayerState.Stall : IsGrounded ? PlayerState.Grounded : PlayerState.Airborne;

    public void AllowMovement() => StallPlayer(false);

    public void SetAirborne(bool Activate)
    {
        if (Activate) playerState = PlayerState.Airborne;
    }

    public void FreezePlayer()
    {
        playerState = PlayerState.Stall;
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Unlike the overload without parameters, this can also make the body kinematic, as the tube
    /// ride needs while it carries the ball. Velocities are cleared on release too, so the ball
    /// restarts from rest.
    /// </summary>
    public void FreezePlayer(bool Freeze, bool IncludeRigidbody)
    {
        StallPlayer(Freeze);
        if (!IncludeRigidbody || rb == null) return;
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = Vector3.Zero;
        if (!Freeze) rb.UseGravity = true;
        if (Freeze) rb.IsKinematic = true;
        else rb.IsKinematic = false;
    }

    public void SetCam()
    {
        if (vCam == null) return;
        vCam.FollowOffset = new Vector3(vCam.FollowOffset.X, 6f, -10f);
        // LateUpdate eases from these values; left stale, they would pull the camera back to its
        // earlier offset on the next frame.
        prevY = 6f; prevZ = -10f;
        vCam.Heading = xValue;
        vCam.ResetDamping();
    }

    Vector2 _keyAxes;

    // Desktop keyboard: the held arrows/WASD ease in and out over the physics steps (not over rendered
    // frames) and push like a drag of 50 pixels per 1/60 s, the response the game was tuned with.
    void SteerByKeyboard()
    {
        float step = Time.FixedDeltaTime;
        float ease = Engine.InputState.Of(Runtime).AxisSensitivity * step;
        _keyAxes = new Vector2(
            EaseAxis(_keyAxes.X, Engine.Input.GetAxisRaw("Horizontal"), ease),
            EaseAxis(_keyAxes.Y, Engine.Input.GetAxisRaw("Vertical"), ease));
        swipeInput = _keyAxes * 50f;
        // Scales the push to the step length: at 0.02 s a full key gives 50 * 0.02 * 60 = 60 per
        // step, which over 50 steps is 3000 per second, the same as 50 at 60 frames.
        if (swipeInput != Vector2.Zero) Move(swipeInput * (step * KeyboardTuningRate));
    }

    /// <summary>
    /// With current 0.6, raw -1 and maxDelta 0.1 the result is -0.1, not 0.5.
    /// </summary>
    static float EaseAxis(float current, float raw, float maxDelta)
    {
        // Reversing snaps through zero so a change of direction answers at once.
        if (raw != 0 && current != 0 && MathF.Sign(raw) != MathF.Sign(current)) current = 0;
        return MathX.MoveTowards(current, raw, maxDelta);
    }

    /// <summary>Frame rate the keyboard's 50 pixels per frame were tuned at: a held key gives that response per second.</summary>
    public const float KeyboardTuningRate = 60f;

    protected override void FixedUpdate()
    {
        if (playerState == PlayerState.Stall || rb == null) return;
        // Must precede the branches below, which read the swipeInput it refreshes.
        SteerByKeyboard();
        if (playerState == PlayerState.Airborne)
            rb.AddForce(Vector3.UnitY * (-airTime * gravityMultiplier), ForceMode.Acceleration);
        else if (swipeInput == Vector2.Zero && rb.Velocity.Y < downThreshold)
            rb.AddForce(Vector3.UnitY * -downForce, ForceMode.Acceleration);
        // Adds to the branch above: off a lift, a ball descending with no key held gets 40 + 40 =
        // 80 at the defaults. Airborne pull grows with time, reaching 20 from that branch after
        // 0.1 s.
        if (!IsOnLift) rb.AddForce(Vector3.UnitY * -downForce, ForceMode.Acceleration);
    }

    protected override void LateUpdate()
    {
        if (playerState == PlayerState.Stall || vCam == null || rb == null) return;
        // Capped at 1 so a very long frame lands on the target instead of overshooting it.
        float t = Math.Clamp(Time.DeltaTime, 0f, 1f);
        // Reduce motion: the camera barely follows the ball's rises and drops.
        float vy = rb.Velocity.Y * (Classic.Settings.ReduceMotion ? 0.25f : 1f);
        // Falling raises the camera: with a rest height of 6, vy = -8 and camSpeedY 0.25 the
        // target is 8, and t = 0.02 moves it from 6 to 6.04.
        float h = prevY + (origCam.Y - vy * camSpeedY - prevY) * t;
        float d = prevZ + (origCam.Z - vy * camSpeedZ - prevZ) * t;
        vCam.FollowOffset = new Vector3(vCam.FollowOffset.X, h, d);
        prevY = h; prevZ = d;
    }
}
