using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>A trampoline pad: launches a ball that touches it along the pad's up direction.</summary>
public class JumpButton : Component
{
    [Serialized] float jumpForce = 10f;
    PlayerController? player;

    public float JumpForce { get => jumpForce; set => jumpForce = value; }

    protected override void OnTriggerEnter(Collider other) => Launch(other.SceneObject);
    protected override void OnCollisionEnter(Collision collision) => Launch(collision.SceneObject);

    void Launch(SceneObject other)
    {
        var controller = other.GetComponent<PlayerController>() ?? other.GetComponentInParent<PlayerController>();
        if (controller == null) return;
        // A pad with its own solid collider and the launch trigger reports one landing twice; launch once.
        if (controller == player && Time.FixedTime - _launchedAt < 0.2f) return;
        player = controller;
        _launchedAt = Time.FixedTime;
        controller.Jump(jumpForce * 2f, Transform.Up);
    }

    float _launchedAt = float.NegativeInfinity;
}
