using System.Numerics;
using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>
/// The line a good player follows down a course, from the start to the end line, in the course's
/// local space. Every course carries one; the playing bot steers along it and the HUD measures progress.
/// </summary>
public class CoursePath : Component
{
    public List<Vector3> Points = new();
    /// <summary>Indices into <see cref="Points"/> where checkpoints stand.</summary>
    public List<int> Checkpoints = new();
    /// <summary>Speed the bot aims for on this course (units/s).</summary>
    public float CruiseSpeed = 12f;
    /// <summary>The course's name shown on the menu ("Narrow Escape"); empty when it has none.</summary>
    public string Title = "";

    public Vector3 WorldPoint(int index) => Transform.TransformPoint(Points[Math.Clamp(index, 0, Points.Count - 1)]);

    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < Points.Count; i++) l += Vector3.Distance(Points[i - 1], Points[i]);
            return l;
        }
    }

    /// <summary>Index of the segment nearest to a world position, searching forward from <paramref name="from"/>.</summary>
    /// <param name="verticalWeight">How much height differences count (below 1 a ball high in a jump still finds its place).</param>
    public int NearestSegment(Vector3 world, int from = 0, int window = 12, float verticalWeight = 1f)
    {
        int best = Math.Clamp(from, 0, Math.Max(0, Points.Count - 2));
        float bestD = float.MaxValue;
        int end = Math.Min(Points.Count - 1, from + window);
        var squash = new Vector3(1, verticalWeight, 1);
        for (int i = Math.Max(0, from - 2); i < end; i++)
        {
            var d = DistanceToSegment(world * squash, WorldPoint(i) * squash, WorldPoint(i + 1) * squash, out _);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Fraction 0..1 of the path's length covered at a world position.</summary>
    public float Progress(Vector3 world)
    {
        if (Points.Count < 2) return 0;
        int seg = NearestSegment(world, 0, Points.Count);
        float total = 0, covered = 0;
        for (int i = 0; i < Points.Count - 1; i++)
        {
            var len = Vector3.Distance(Points[i], Points[i + 1]);
            if (i < seg) covered += len;
            else if (i == seg) { DistanceToSegment(world, WorldPoint(i), WorldPoint(i + 1), out var t); covered += len * t; }
            total += len;
        }
        return total <= 0 ? 0 : Math.Clamp(covered / total, 0f, 1f);
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        t = len2 < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>The point <paramref name="ahead"/> units further along the path from the projection of a position on a segment.</summary>
    public Vector3 PointAhead(Vector3 world, int segment, float ahead)
    {
        if (Points.Count == 0) return world;
        if (Points.Count == 1) return WorldPoint(0);
        segment = Math.Clamp(segment, 0, Points.Count - 2);
        DistanceToSegment(world, WorldPoint(segment), WorldPoint(segment + 1), out var t);
        var a = WorldPoint(segment);
        var b = WorldPoint(segment + 1);
        var pos = a + (b - a) * t;
        float remaining = ahead;
        int i = segment;
        while (true)
        {
            var next = WorldPoint(i + 1);
            var d = Vector3.Distance(pos, next);
            if (d >= remaining) return pos + (next - pos) * (remaining / MathF.Max(d, 1e-6f));
            remaining -= d;
            pos = next;
            i++;
            if (i >= Points.Count - 1) return WorldPoint(Points.Count - 1);
        }
    }
}
