using System.Collections;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>Ball cannon: fires a pool of balls along its up axis, one every interval, for ever.</summary>
public class ballShooter : Component
{
    [Serialized] bool _playAtStart = true;
    [Serialized] ObjectTemplate? _projectile;
    [Serialized] List<SceneObject> _projectilePool = new();
    [Serialized] float _mass = 1f;
    [Serialized] int _projectileCount = 5;
    [Serialized] float _shoot_intervals = 1f;
    [Serialized] float _scale = 1f;
    [Serialized] float _pos_offset = 3f;
    [Serialized] float _force = 30f;
    [Serialized] PhysicsMaterial? _physicsMaterial;
    [Serialized] Transform? _projectileParent;
    Rigidbody? _rb;

    public IReadOnlyList<SceneObject> ProjectilePool => _projectilePool;

    protected override void Start()
    {
        _projectileParent ??= Transform.Parent;
        if (_projectile != null)
        {
            for (int k = 0; k < _projectileCount; k++)
            {
                var ball = _projectile.Instantiate(_projectileParent?.SceneObject);
                ball.SetActive(false);
                ball.Transform.LocalScale = new Vector3(_scale);
                var col = ball.GetComponentInChildren<Collider>(includeInactive: true);
                if (col != null && _physicsMaterial != null) col.Material = _physicsMaterial;
                var body = ball.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.Mass = _mass;
                    // Its first shot comes in the middle of a run: the body is made now and waits.
                    body.PrepareBody();
                }
                _projectilePool.Add(ball);
            }
        }
        if (_playAtStart) StartRoutine(Fire());
    }

    // One wait object per interval value: routines keep their own deadline, so it is shared safely
    // and a shooter firing all level long allocates nothing per shot.
    WaitSeconds? _interval;
    WaitSeconds Interval() => _interval is { } w && w.Seconds == _shoot_intervals ? w : _interval = Wait.Seconds(_shoot_intervals);

    IEnumerator Fire()
    {
        yield return Interval();
        if (_projectilePool.Count == 0) yield break;
        while (true)
        {
            for (int k = 0; k < _projectilePool.Count; k++)
            {
                Shoot(_projectilePool[k]);
                yield return Interval();
            }
        }
    }

    void Shoot(SceneObject ball)
    {
        if (!ball.IsAlive()) return;
        _rb = ball.GetComponent<Rigidbody>();
        // A ball already out is put back at the muzzle as it is: switching it off and on would rebuild
        // its physics body on every shot, all level long. Only its first shot switches it on.
        bool live = ball.ActiveSelf && _rb != null && _rb.IsActiveAndEnabled;
        if (!live) ball.SetActive(false);
        if (_rb == null) return;
        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocity = Vector3.Zero;
        if (!live) ball.SetActive(true);
        var up = Transform.Up;
        _rb.MovePosition(Transform.Position + up * _pos_offset);
        _rb.AddForce(up * _force, ForceMode.Impulse);
    }
}
