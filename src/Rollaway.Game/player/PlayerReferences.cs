using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>The one place that holds the ball's parts for everyone else.</summary>
public class PlayerReferences : Component
{
    [Serialized] Transform? _playerGfx;
    [Serialized] GigglyGiggly? _gigglyGiggly;
    [Serialized] Rigidbody? _playerRigidbody;
    [Serialized] PlayerTrigger? _playerTrigger;
    [Serialized] PlayerController? _playerController;
    [Serialized] SphereCollider? _playerSphereCollider;

    public Transform? PlayerGFX => _playerGfx;
    public GigglyGiggly? GigglyGiggly => _gigglyGiggly;
    public Rigidbody? PlayerRigidbody => _playerRigidbody;
    public PlayerTrigger? PlayerTrigger => _playerTrigger;
    public PlayerController? PlayerController => _playerController;
    public SphereCollider? PlayerSphereCollider => _playerSphereCollider;
}
