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
        player = controller;
        controller.Jump(jumpForce * 2f, Transform.Up);
    }
}
