/*
 * Gives the box its physics settings in Start, then reacts to triggers tagged IGNORE_PLAYER:
 * entering one plays the squash and sound, staying in one adds an impulse per call. Start also
 * makes the physics world ignore the box against the player's sphere collider, so the ball acts
 * through the zone, not by contact.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Classic;

namespace Rollaway.Game;

/// <summary>A loose box: scattered by the ball's push zone (harder the further out it is), never blocking the ball itself.</summary>
public class AbaDaba : Component
{
    public Rigidbody? rb;
    public float explosionForce = 0.5f;
    public float forceMultiplier = 2f;

    protected override void Start()
    {
        // Overwrites any value set before Start; forceMultiplier keeps its own.
        explosionForce = 0.25f;
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Mass = 1f;
            rb.Drag = 0.1f;
            rb.AngularDrag = 0.05f;
            rb.Interpolate = true;
            rb.CollisionDetection = CollisionDetectionMode.Continuous;
        }
        var box = GetComponent<BoxCollider>();
        var ball = Refs()?.PlayerSphereCollider;
        if (box != null && ball != null) PhysicsWorld.Of(Runtime).IgnoreCollision(box, ball);
    }

    static PlayerReferences? Refs() => PlayerReferences.Main;

    protected override void OnTriggerStay(Collider other)
    {
        if (rb == null || !Tags.Is(other, Tag.IGNORE_PLAYER)) return;
        float speed = Refs()?.PlayerRigidbody?.Velocity.Length() ?? 0f;
        // The offset is not normalised, so distance scales the push: 0.25 * 2 at speed 10 and 2
        // units away gives an impulse of 10.
        var push = explosionForce * forceMultiplier * speed * (Transform.Position - other.Transform.Position);
        rb.AddForce(push, ForceMode.Impulse);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Tags.Is(other, Tag.IGNORE_PLAYER)) return;
        Refs()?.GigglyGiggly?.SmallJiggle(Transform);
        AudioManager.Manager?.PlayOneShot(AUDIO.BOX);
    }
}
