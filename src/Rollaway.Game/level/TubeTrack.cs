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
    PathTween? _ride;

    public bool IsRiding => _ride != null && _ride.IsActive;

    // A tube piece may carry its own path: children of its "Waypoints" object replace the template's.
    protected override void Start()
    {
        var own = Transform.Parent?.Find("Waypoints");
        if (own == null || own.ChildCount == 0) return;
        var list = new Transform[own.ChildCount];
        for (int k = 0; k < list.Length; k++) list[k] = own.GetChild(k);
        Waypoints = list;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsRiding || !Tags.Is(other, Tag.PLAYER)) return;
        var body = other.AttachedRigidbody;
        _target = body != null ? body.Transform : other.Transform;
        Log.Info("Moving Player");

        var points = new List<Vector3>(Waypoints.Length);
        foreach (var w in Waypoints) if (w != null) points.Add(w.Position);
        if (points.Count == 0) return;
        float length = 0;
        for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        float duration = MoveSpeed > 0 ? length / MoveSpeed : 0f;
        Log.Info($"Duration is => {duration}");

        var target = _target;
        var controller = target.SceneObject.GetComponent<PlayerController>();
        _ride = target.TweenPath(points, duration, PathType.Linear, 10).SetClosed(false)
            .SetEase(Ease.Linear).SetUpdate(unscaled: true)
            .OnStart(() => { controller?.FreezePlayer(true, true); SetFree(false); })
            .OnWaypoint(_ => AudioManager.Manager?.PlayOneShot(AUDIO.TUBE))
            .OnComplete(() => { controller?.FreezePlayer(false, true); SetFree(true); });
    }

    // The ball stands still on the ride: no idle animation until the tube lets go.
    static void SetFree(bool free)
    {
        if (FreeTime.Main is { } freeTime) freeTime.IsFree = free;
    }
}
