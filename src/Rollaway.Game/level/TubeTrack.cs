using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>Tube ride: carries the ball through the tube's waypoints at a fixed speed, whatever its own speed.</summary>
public class TubeTrack : Component
{
    public Transform[] Waypoints = [];
    public float MoveSpeed = 30f;
    [Serialized] Transform? _target;
    // The ride is made once per tube (when the ball is known at start, else at the first ride) and replayed:
    // each ride used to make its path, its tween and their callbacks in the middle of a run.
    PathTween? _ride;
    Transform? _rideTarget;
    PlayerController? _controller;
    Vector3[] _points = [];
    float _loggedDuration = float.NaN;
    string _durationLine = "";

    public bool IsRiding => _ride is { IsActive: true, IsPlaying: true } ride && !ride.IsComplete;

    // A tube piece may carry its own path: children of its "Waypoints" object replace the template's.
    protected override void Start()
    {
        var own = Transform.Parent?.Find("Waypoints");
        if (own != null && own.ChildCount > 0)
        {
            var list = new Transform[own.ChildCount];
            for (int k = 0; k < list.Length; k++) list[k] = own.GetChild(k);
            Waypoints = list;
        }
        // The ball's rigid body is what rides; made ready now, paused, leaving the ball where it is.
        if (PlayerReferences.Main?.PlayerRigidbody is { } body && Points() > 0) Prepare(body.Transform);
    }

    protected override void OnDestroy()
    {
        // Kept for replay, the ride outlives a run only with the tube.
        if (_ride is { IsActive: true } ride) ride.Kill();
        _ride = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsRiding || !Tags.Is(other, Tag.PLAYER)) return;
        var body = other.AttachedRigidbody;
        _target = body != null ? body.Transform : other.Transform;
        // Debug lines: at info level every ride wrote two lines to the log in the middle of a run.
        Log.Debug("Moving Player");

        // The waypoints as they stand now (the same every ride unless the tube moved).
        int count = Points();
        if (count == 0) return;
        float length = 0;
        for (int i = 1; i < count; i++) length += Vector3.Distance(_points[i - 1], _points[i]);
        float duration = MoveSpeed > 0 ? length / MoveSpeed : 0f;
        if (Log.DebugEnabled)
        {
            if (duration != _loggedDuration) { _loggedDuration = duration; _durationLine = $"Duration is => {duration}"; }
            Log.Debug(_durationLine);
        }

        if (_ride is not { IsActive: true } || _rideTarget != _target) Prepare(_target);
        _ride!.Replay(_points.AsSpan(0, count), duration);
    }

    // Positions of the waypoints that are there, into the kept array; their count.
    int Points()
    {
        int n = 0;
        foreach (var w in Waypoints) if (w != null) n++;
        if (_points.Length != n) _points = new Vector3[n];
        int k = 0;
        foreach (var w in Waypoints) if (w != null) _points[k++] = w.Position;
        return n;
    }

    // The ride for this rider, paused until the ball enters (its start is taken then).
    void Prepare(Transform target)
    {
        if (_ride is { IsActive: true } old) old.Kill();
        _rideTarget = target;
        _controller = target.SceneObject.GetComponent<PlayerController>();
        _ride = target.TweenPath(_points, 0f, PathType.Linear, 10).SetClosed(false)
            .SetEase(Ease.Linear).SetUpdate(unscaled: true).SetAutoKill(false)
            .OnStart(OnRideStart)
            .OnWaypoint(OnWaypoint)
            .OnComplete(OnRideEnd);
        _ride.Pause();
    }

    void OnRideStart() { _controller?.FreezePlayer(true, true); SetFree(false); }
    void OnRideEnd() { _controller?.FreezePlayer(false, true); SetFree(true); }
    static void OnWaypoint(int _) => AudioManager.Manager?.PlayOneShot(AUDIO.TUBE);

    // The ball stands still on the ride: no idle animation until the tube lets go.
    static void SetFree(bool free)
    {
        if (FreeTime.Main is { } freeTime) freeTime.IsFree = free;
    }
}
