using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>The one place that holds the ball's parts for everyone else.</summary>
public class PlayerReferences : Component
{
    /// <summary>The ball of the scene being played: what pieces made at run time (level items, power-up effects) reach.</summary>
    // Each scene's ball takes over (one per runtime), so a reload never leaves a destroyed one here.
    public static PlayerReferences? Main { get => Single.Of<PlayerReferences>(); set => Single.Assign(value); }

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

    protected override void Awake() => Main = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Main, this)) Main = null;
    }
}
