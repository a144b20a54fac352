/*
 * Each frame Update first copies the position of the target chosen in Start, plus an offset, and
 * then turns the object from that new place towards the camera; the two steps switch on and off
 * separately.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game;

/// <summary>Keeps an object beside the ball and/or facing the camera.</summary>
public class PlayerTracker : Component
{
    public Transform? targetToTrack;
    [Serialized] bool _trackPlayer = true;
    public Vector3 TrackOffset;
    public bool AllowBillboard;
    public bool YOnly;
    Transform? _player, _camera;

    public bool TrackPlayer { get => _trackPlayer; set => _trackPlayer = value; }
    public bool ActivateBillboard { get => AllowBillboard; set => AllowBillboard = value; }

    protected override void Start()
    {
        _camera = Camera.Main?.Transform;
        _player = targetToTrack ?? PlayerReferences.Main?.Transform;
    }

    protected override void Update()
    {
        if (_trackPlayer && _player != null && _player.IsAliveTransform()) Transform.Position = _player.Position + TrackOffset;
        if (!AllowBillboard) return;
        _camera ??= Camera.Main?.Transform;
        if (_camera == null) return;
        var target = _camera.Position;
        // Levelling the target leaves only a turn about the vertical: a camera at (0, 5, 10) seen
        // from the origin gives the direction (0, 0, 10).
        if (YOnly) target.Y = Transform.Position.Y;
        var dir = target - Transform.Position;
        // Closer than 0.0001 units there is no usable direction, so the last rotation stays.
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(dir);
    }
}

internal static class TransformAlive
{
    public static bool IsAliveTransform(this Transform t) => !t.SceneObject.IsDestroyed;
}
