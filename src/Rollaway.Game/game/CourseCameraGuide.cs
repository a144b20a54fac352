using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game;

/// <summary>
/// Guides the follow camera along the course: it looks down the course's path a distance that grows with the
/// ball's speed, and keeps the next stretch of the path in view, so a curve never leaves the player looking at
/// a wall. Sits on the follow rig's object.
/// </summary>
public class CourseCameraGuide : Component, ICameraGuide
{
    /// <summary>Units of path ahead of the ball the view keeps.</summary>
    public float FrameAhead = 20f;
    /// <summary>Spacing of the framed points along the path.</summary>
    public float FrameStep = 4f;
    /// <summary>The view looks along the path this many seconds ahead at the ball's speed, within the bounds below.</summary>
    public float LookAheadTime = 0.4f;
    public float MinLookAhead = 3f;
    public float MaxLookAhead = 10f;
    /// <summary>Farther than this from the path (a fall, a leap) the camera follows the ball alone.</summary>
    public float MaxOffPath = 10f;

    SceneObject? _level;
    CoursePath? _path;
    int _segment = -1;

    CoursePath? Path()
    {
        var level = GameManager.Main?.CurrentLevel?.SceneObject;
        if (level != _level) { _level = level; _path = level?.GetComponentInChildren<CoursePath>(); _segment = -1; }
        return _path.IsAlive() ? _path : null;
    }

    public bool Guide(Vector3 target, Vector3 velocity, List<Vector3> frame, out Vector3 heading)
    {
        heading = default;
        var path = Path();
        if (path == null || path.Points.Count < 2) return false;
        _segment = _segment < 0 ? path.NearestSegment(target, 0, path.Points.Count, 0.3f) : path.NearestSegment(target, _segment, 12, 0.3f);
        var here = path.PointAhead(target, _segment, 0);
        if (Vector3.Distance(here, target) > MaxOffPath)
        {
            // Put back at a checkpoint behind the last place: look along the whole path again next time.
            _segment = -1;
            return false;
        }
        var flat = new Vector2(velocity.X, velocity.Z).Length();
        float look = Math.Clamp(flat * LookAheadTime, MinLookAhead, MaxLookAhead);
        heading = path.PointAhead(target, _segment, look) - here;
        heading.Y = 0;
        for (float d = FrameStep; d <= FrameAhead + 1e-3f; d += FrameStep) frame.Add(path.PointAhead(target, _segment, d));
        return true;
    }
}
