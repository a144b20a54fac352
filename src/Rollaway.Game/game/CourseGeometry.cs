using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game;

/// <summary>What a <see cref="TrackPiece"/> expands into.</summary>
public enum PieceShape
{
    /// <summary>A solid run of track (straight, sloped, curved, narrowing), with optional side walls.</summary>
    Slab,
    /// <summary>A half pipe: a U-shaped run whose floor is the centre line.</summary>
    Pipe,
    /// <summary>A closed tube shell (looks only; the tube ride carries the ball).</summary>
    Tube,
    /// <summary>A single primitive: a box, cylinder, cone or sphere.</summary>
    Prop,
}

public enum PropShape { Box, Cylinder, Cone, Sphere }

/// <summary>
/// One procedural piece of a course. A run starts at <see cref="Start"/> (the centre of its top surface)
/// heading <see cref="Yaw"/> and falls at <see cref="Pitch"/> degrees (positive goes down); it turns by
/// <see cref="Turn"/> degrees over its <see cref="Length"/>. A prop uses Start as its centre, Width, Thickness
/// and Length as its x, y, z size and Pitch, Yaw, Bank as its Euler angles.
/// </summary>
public sealed class TrackPiece
{
    public PieceShape Shape;
    public PropShape Prop;
    public Vector3 Start;
    public float Yaw, Pitch, Length = 10, Turn, Bank;
    public float Width = 8, WidthEnd, Thickness = 1, Wall;
    public Color Color = new(1f, 0.45f, 0.38f);
    public Color Edge = Color.White;
    /// <summary>Gets colliders (props: a box collider; tubes never collide).</summary>
    public bool Solid = true;
}

/// <summary>The frames of a run, shared by the course generator and the load-time expansion.</summary>
public static class TrackMath
{
    public readonly record struct Frame(Vector3 Position, Quaternion Rotation)
    {
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
        public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
        public Vector3 Point(float x, float y) => Position + Right * x + Up * y;
    }

    /// <summary>Roll of a run: the outer edge of a turn is raised by Bank degrees.</summary>
    public static float Roll(TrackPiece p) => p.Turn > 0 ? -p.Bank : p.Turn < 0 ? p.Bank : 0f;

    public static float WidthAt(TrackPiece p, float s)
    {
        var end = p.WidthEnd > 0 ? p.WidthEnd : p.Width;
        return p.Length <= 0 ? p.Width : p.Width + (end - p.Width) * Math.Clamp(s / p.Length, 0f, 1f);
    }

    public static Frame At(TrackPiece p, float s)
    {
        float pitch = p.Pitch * MathX.Deg2Rad;
        float y0 = p.Yaw * MathX.Deg2Rad;
        float c = MathF.Cos(pitch);
        float k = p.Length > 0 ? p.Turn * MathX.Deg2Rad / p.Length : 0f;
        float yaw = y0 + k * s;
        Vector3 d;
        if (MathF.Abs(k) < 1e-7f) d = new Vector3(MathF.Sin(y0) * c * s, 0, MathF.Cos(y0) * c * s);
        else d = new Vector3(c / k * (MathF.Cos(y0) - MathF.Cos(yaw)), 0, c / k * (MathF.Sin(yaw) - MathF.Sin(y0)));
        d.Y = -MathF.Sin(pitch) * s;
        return new Frame(p.Start + d, MathX.Euler(p.Pitch, yaw * MathX.Rad2Deg, Roll(p)));
    }

    public static Frame End(TrackPiece p) => At(p, p.Length);

    /// <summary>Sample count along a run: a few degrees per step on curves, short steps where the width changes.</summary>
    public static int Steps(TrackPiece p)
    {
        int n = 1;
        if (p.Turn != 0) n = Math.Max(n, (int)MathF.Ceiling(MathF.Abs(p.Turn) / 4f));
        if (p.WidthEnd > 0 && MathF.Abs(p.WidthEnd - p.Width) > 0.01f) n = Math.Max(n, (int)MathF.Ceiling(p.Length / 2f));
        return Math.Min(n, 256);
    }
}

/// <summary>
/// Expands procedural track pieces at load into one vertex-coloured mesh (one draw call per segment) and
/// box colliders. Straight runs get a single box each so the ball rolls without seams; curves and pipes get
/// chains of slightly overlapping boxes whose top faces meet flush.
/// </summary>
public sealed partial class CourseGeometry : Component
{
    public List<TrackPiece> Pieces = new();
    /// <summary>False for scenery-only pieces (detail pieces never touch the track).</summary>
    public bool Colliders = true;

    static Material? _shared;
    /// <summary>White base so vertex colours show as authored; faint stripes across the running surface.</summary>
    public static Material SharedMaterial => _shared ??= new Material(Color.White)
    {
        Pattern = TexturePattern.Stripes,
        PatternColor = new Color(1, 1, 1, 0.22f),
        PatternScale = 1f,
        Gloss = 0.25f,
    };

    public int ColliderCount { get; private set; }

    // What the course's build ahead expanded, and the colliders it made, switched off until Awake switches them on.
    Expansion? _expandedAhead;
    SceneObject[]? _madeAhead;

    protected override void BuildAhead()
    {
        var expansion = _expandedAhead = Expand(SceneObject.Name, Pieces);
        if (!Colliders) return;
        var boxes = expansion.Boxes;
        var tags = GetComponent<Tags>();
        var made = new SceneObject[boxes.Length];
        for (int i = 0; i < boxes.Length; i++) made[i] = MakeCollider(i, boxes[i], tags, active: false);
        _madeAhead = made;
    }

    protected override void Awake()
    {
        var expansion = _expandedAhead ?? Expand(SceneObject.Name, Pieces);
        _expandedAhead = null;
        var boxes = expansion.Boxes;
        if (expansion.Mesh != null)
        {
            var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
            filter.Mesh = expansion.Mesh;
            var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
            renderer.Material = SharedMaterial;
        }
        if (!Colliders) return;
        if (_madeAhead is { } made)
        {
            // Switched on here, where they would have been made: they join the world in the same turn.
            _madeAhead = null;
            foreach (var c in made) if (!c.IsDestroyed) c.SetActive(true);
            ColliderCount = made.Length;
            return;
        }
        // Every attempt rebuilds these: made straight under the segment, sized before they join the world.
        var segmentTags = GetComponent<Tags>();
        for (int i = 0; i < boxes.Length; i++) MakeCollider(i, boxes[i], segmentTags, active: true);
        ColliderCount = boxes.Length;
    }

    // Colliders sit on children; they carry the segment's tag so hits report what the ball touched.
    SceneObject MakeCollider(int i, (Vector3 Pos, Quaternion Rot, Vector3 Size) box, Tags? tags, bool active)
    {
        var c = new SceneObject(Runtime, ColliderName(i), SceneObject, active) { Layer = SceneObject.Layer };
        c.Transform.LocalPosition = box.Pos;
        c.Transform.LocalRotation = box.Rot;
        if (tags != null) Tags.Mirror(c, tags.Tag);
        c.AddComponent(new BoxCollider { Size = box.Size });
        return c;
    }

    static string[] _colliderNames = [];
    static string ColliderName(int i)
    {
        var names = _colliderNames;
        if (i >= names.Length)
        {
            names = new string[Math.Max(i + 1, names.Length * 2)];
            for (int k = 0; k < names.Length; k++) names[k] = "Collider " + k;
            _colliderNames = names;
        }
        return names[i];
    }

    // ---- pieces ----

    static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    static void Slab(TrackPiece p, Mesh.Builder b, List<(Vector3, Quaternion, Vector3)> boxes)
    {
        int n = TrackMath.Steps(p);
        float t = MathF.Max(0.05f, p.Thickness);
        const float band = 0.45f;
        // Running surface: white edge bands either side of the coloured lane.
        Sweep(b, p, n, s => (-TrackMath.WidthAt(p, s) / 2, 0), s => (-TrackMath.WidthAt(p, s) / 2 + band, 0), p.Edge, 0);
        Sweep(b, p, n, s => (-TrackMath.WidthAt(p, s) / 2 + band, 0), s => (TrackMath.WidthAt(p, s) / 2 - band, 0), p.Color, 0.5f);
        Sweep(b, p, n, s => (TrackMath.WidthAt(p, s) / 2 - band, 0), s => (TrackMath.WidthAt(p, s) / 2, 0), p.Edge, 0);
        var side = Shade(p.Color, 0.72f);
        Sweep(b, p, n, s => (TrackMath.WidthAt(p, s) / 2, 0), s => (TrackMath.WidthAt(p, s) / 2, -t), side, 0);
        Sweep(b, p, n, s => (-TrackMath.WidthAt(p, s) / 2, -t), s => (-TrackMath.WidthAt(p, s) / 2, 0), side, 0);
        Sweep(b, p, n, s => (TrackMath.WidthAt(p, s) / 2, -t), s => (-TrackMath.WidthAt(p, s) / 2, -t), Shade(p.Color, 0.5f), 0);
        Cap(b, p, 0, -1, t, side);
        Cap(b, p, p.Length, 1, t, side);
        if (p.Solid) Chain(p, n, 0, -t / 2, 0, t, s => TrackMath.WidthAt(p, s), boxes);

        if (p.Wall > 0)
        {
            const float wt = 0.5f;
            foreach (var sign in new[] { -1f, 1f })
            {
                float Inner(float s) => sign * TrackMath.WidthAt(p, s) / 2;
                float Outer(float s) => sign * (TrackMath.WidthAt(p, s) / 2 + wt);
                if (sign < 0)
                {
                    Sweep(b, p, n, s => (Inner(s), p.Wall), s => (Inner(s), 0), p.Color, 0);
                    Sweep(b, p, n, s => (Outer(s), p.Wall), s => (Inner(s), p.Wall), p.Edge, 0);
                    Sweep(b, p, n, s => (Outer(s), -t), s => (Outer(s), p.Wall), side, 0);
                }
                else
                {
                    Sweep(b, p, n, s => (Inner(s), 0), s => (Inner(s), p.Wall), p.Color, 0);
                    Sweep(b, p, n, s => (Inner(s), p.Wall), s => (Outer(s), p.Wall), p.Edge, 0);
                    Sweep(b, p, n, s => (Outer(s), p.Wall), s => (Outer(s), -t), side, 0);
                }
                if (p.Solid)
                {
                    float h = p.Wall + t;
                    Chain(p, n, sign * (p.Width / 2 + wt / 2), (p.Wall - t) / 2, 0, h, _ => wt, boxes, offsetFollowsWidth: sign);
                }
            }
        }
    }

    static void Pipe(TrackPiece p, Mesh.Builder b, List<(Vector3, Quaternion, Vector3)> boxes)
    {
        int n = TrackMath.Steps(p);
        float r = p.Width / 2, t = MathF.Max(0.1f, p.Thickness);
        const int facets = 10;
        for (int j = 0; j < facets; j++)
        {
            float a0 = (-90f + 180f * j / facets) * MathX.Deg2Rad, a1 = (-90f + 180f * (j + 1) / facets) * MathX.Deg2Rad;
            var q0 = (r * MathF.Sin(a0), r * (1 - MathF.Cos(a0)));
            var q1 = (r * MathF.Sin(a1), r * (1 - MathF.Cos(a1)));
            var o0 = (q0.Item1 + MathF.Sin(a0) * t, q0.Item2 - MathF.Cos(a0) * t);
            var o1 = (q1.Item1 + MathF.Sin(a1) * t, q1.Item2 - MathF.Cos(a1) * t);
            var col = j % 2 == 0 ? p.Color : p.Edge;
            // Inside faces the pipe's axis; outside faces away.
            Sweep(b, p, n, _ => q0, _ => q1, col, j == facets / 2 || j == facets / 2 - 1 ? 0.5f : 0);
            Sweep(b, p, n, _ => o1, _ => o0, Shade(p.Color, 0.6f), 0);
            if (p.Solid)
            {
                float am = (a0 + a1) / 2;
                float chord = 2 * r * MathF.Sin((a1 - a0) / 2) + 0.12f;
                float cx = (q0.Item1 + q1.Item1) / 2 + MathF.Sin(am) * t / 2, cy = (q0.Item2 + q1.Item2) / 2 - MathF.Cos(am) * t / 2;
                Chain(p, n, cx, cy, am * MathX.Rad2Deg, t, _ => chord, boxes);
            }
        }
        // Rims along the top of both walls.
        Sweep(b, p, n, _ => (-r - t, r), _ => (-r, r), p.Edge, 0);
        Sweep(b, p, n, _ => (r, r), _ => (r + t, r), p.Edge, 0);
    }

    static void Tube(TrackPiece p, Mesh.Builder b)
    {
        int n = Math.Max(TrackMath.Steps(p), 4);
        float r = p.Width / 2;
        const int facets = 14;
        for (int j = 0; j < facets; j++)
        {
            float a0 = 2 * MathF.PI * j / facets, a1 = 2 * MathF.PI * (j + 1) / facets;
            var q0 = (r * MathF.Sin(a0), r - r * MathF.Cos(a0));
            var q1 = (r * MathF.Sin(a1), r - r * MathF.Cos(a1));
            var col = (j / 2) % 2 == 0 ? p.Color : p.Edge;
            Sweep(b, p, n, _ => q1, _ => q0, col, 0);
        }
    }

    static void Prop(TrackPiece p, Mesh.Builder b, List<(Vector3, Quaternion, Vector3)> boxes)
    {
        var size = new Vector3(p.Width, p.Thickness, p.Length);
        var rot = MathX.Euler(p.Pitch, p.Yaw, p.Bank);
        var src = p.Prop switch
        {
            PropShape.Cylinder => MeshFilter.PrimitiveMesh(PrimitiveShape.Cylinder, Vector3.One, 0.5f, 1f, 12),
            PropShape.Cone => MeshFilter.PrimitiveMesh(PrimitiveShape.Cone, Vector3.One, 0.5f, 1f, 12),
            PropShape.Sphere => MeshFilter.PrimitiveMesh(PrimitiveShape.Sphere, Vector3.One, 0.5f, 1f, 12),
            _ => MeshFilter.PrimitiveMesh(PrimitiveShape.Box, Vector3.One, 0.5f, 1f, 12),
        };
        int baseIndex = b.Count;
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.Start);
        for (int i = 0; i < src.Vertices.Length; i++)
        {
            var nrm = Vector3.TransformNormal(src.Normals[i] / size, Matrix4x4.CreateFromQuaternion(rot));
            nrm = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY;
            // Tops of props catch the light in the edge colour, like the track's stripes.
            var col = nrm.Y > 0.7f && p.Prop == PropShape.Box ? Color.Lerp(p.Color, p.Edge, 0.35f) : p.Color;
            b.Add(Vector3.Transform(src.Vertices[i], m), nrm, Vector2.Zero, col);
        }
        for (int i = 0; i + 2 < src.Indices.Length; i += 3)
        {
            int a = baseIndex + src.Indices[i], c = baseIndex + src.Indices[i + 1], d = baseIndex + src.Indices[i + 2];
            b.Triangle(a, c, d);
        }
        if (p.Solid && p.Prop == PropShape.Box) boxes.Add((p.Start, rot, size));
    }

    // ---- helpers ----

    /// <summary>A strip between two cross-section points swept along the run; faces the left of a→b.</summary>
    static void Sweep(Mesh.Builder b, TrackPiece p, int n, Func<float, (float X, float Y)> a, Func<float, (float X, float Y)> c, Color color, float uvScale)
    {
        int first = b.Count;
        for (int i = 0; i <= n; i++)
        {
            float s = p.Length * i / n;
            var f = TrackMath.At(p, s);
            var pa = a(s); var pc = c(s);
            var dx = pc.X - pa.X; var dy = pc.Y - pa.Y;
            // Outward normal in the cross-section: a→c turned a quarter to the left (seen looking along the run).
            var n2 = new Vector2(-dy, dx);
            var normal = n2.LengthSquared() > 1e-12f ? Vector3.Normalize(f.Right * n2.X + f.Up * n2.Y) : f.Up;
            float u = uvScale > 0 ? s * uvScale : 0;
            b.Add(f.Point(pa.X, pa.Y), normal, new Vector2(u, 0), color);
            b.Add(f.Point(pc.X, pc.Y), normal, new Vector2(u, 0), color);
        }
        for (int i = 0; i < n; i++)
        {
            int i0 = first + i * 2, i1 = i0 + 1, i2 = i0 + 2, i3 = i0 + 3;
            var f = TrackMath.At(p, p.Length * (i + 0.5f) / n);
            var pa = a(p.Length * (i + 0.5f) / n); var pc = c(p.Length * (i + 0.5f) / n);
            var n2 = new Vector2(-(pc.Y - pa.Y), pc.X - pa.X);
            var normal = f.Right * n2.X + f.Up * n2.Y;
            b.TriFacing(i0, i1, i3, normal);
            b.TriFacing(i0, i3, i2, normal);
        }
    }

    static void Cap(Mesh.Builder b, TrackPiece p, float s, float dir, float t, Color color)
    {
        var f = TrackMath.At(p, s);
        float w = TrackMath.WidthAt(p, s) / 2;
        var nrm = f.Forward * dir;
        int i0 = b.Add(f.Point(-w, 0), nrm, Vector2.Zero, color);
        int i1 = b.Add(f.Point(w, 0), nrm, Vector2.Zero, color);
        int i2 = b.Add(f.Point(w, -t), nrm, Vector2.Zero, color);
        int i3 = b.Add(f.Point(-w, -t), nrm, Vector2.Zero, color);
        b.TriFacing(i0, i1, i2, nrm);
        b.TriFacing(i0, i2, i3, nrm);
    }

    /// <summary>
    /// Boxes along the run at cross-section offset (x, y), rolled by <paramref name="roll"/> degrees about the
    /// run: one box per sample step, each as long as its chord plus enough overlap to close the outer corners.
    /// </summary>
    static void Chain(TrackPiece p, int n, float x, float y, float roll, float height, Func<float, float> width,
        List<(Vector3, Quaternion, Vector3)> boxes, float offsetFollowsWidth = 0)
    {
        for (int i = 0; i < n; i++)
        {
            float s0 = p.Length * i / n, s1 = p.Length * (i + 1) / n, sm = (s0 + s1) / 2;
            float X(float s) => offsetFollowsWidth != 0 ? offsetFollowsWidth * (TrackMath.WidthAt(p, s) / 2 + 0.25f) : x;
            var f0 = TrackMath.At(p, s0); var f1 = TrackMath.At(p, s1); var fm = TrackMath.At(p, sm);
            var a = f0.Point(X(s0), y); var c = f1.Point(X(s1), y);
            var along = c - a;
            float len = along.Length();
            float w = MathF.Min(width(s0), width(s1));
            if (n > 1)
            {
                float step = MathF.Abs(p.Turn) / n * MathX.Deg2Rad;
                len += w * MathF.Sin(step / 2) + 0.1f;
            }
            // Orientation: the run's frame at the middle, turned to follow the chord exactly.
            var rot = fm.Rotation;
            if (len > 1e-4f)
            {
                var fwd = Vector3.Normalize(along);
                var cur = Vector3.Transform(Vector3.UnitZ, rot);
                var fix = FromTo(cur, fwd);
                rot = Quaternion.Normalize(fix * rot);
            }
            rot = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathX.Deg2Rad));
            boxes.Add(((a + c) / 2, rot, new Vector3(MathF.Max(w, 0.05f), height, MathF.Max(len, 0.05f))));
        }
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }
}

/// <summary>
/// Simple looping motion for course pieces: lifts and trains that bob between two places, hammers that
/// swing, hurdles and coins that spin. A kinematic rigid body on the object is moved so it pushes the ball.
/// </summary>
public sealed class CourseMotion : Component
{
    public enum MotionMode { Bob, Swing, Spin }
    public MotionMode Mode;
    /// <summary>Bob: direction of travel (local to the parent); Swing and Spin: rotation axis (local).</summary>
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Bob: distance; Swing: half-angle in degrees. Spin ignores it.</summary>
    public float Amplitude = 2f;
    /// <summary>Seconds per full cycle.</summary>
    public float Period = 4f;
    /// <summary>Fraction of a cycle to start at (0..1), so neighbours move out of step.</summary>
    public float Phase;

    Vector3 _basePos;
    Quaternion _baseRot;
    Rigidbody? _rb;
    float _time;

    protected override void Start()
    {
        _basePos = Transform.LocalPosition;
        _baseRot = Transform.LocalRotation;
        _rb = GetComponent<Rigidbody>();
        if (_rb != null) _rb.IsKinematic = true;
        _time = Phase * Period;
    }

    protected override void FixedUpdate()
    {
        _time += Time.FixedDeltaTime;
        if (_rb != null) Apply(true);
    }

    protected override void Update()
    {
        if (_rb == null) { _time += Time.DeltaTime; Apply(false); }
    }

    (Vector3, Quaternion) Pose()
    {
        float period = MathF.Max(0.05f, Period);
        float phase = 2 * MathF.PI * (_time / period);
        var axis = Axis.LengthSquared() > 1e-9f ? Vector3.Normalize(Axis) : Vector3.UnitY;
        return Mode switch
        {
            MotionMode.Bob => (_basePos + axis * Amplitude * (0.5f - 0.5f * MathF.Cos(phase)), _baseRot),
            MotionMode.Swing => (_basePos, Quaternion.Normalize(_baseRot * Quaternion.CreateFromAxisAngle(axis, Amplitude * MathX.Deg2Rad * MathF.Sin(phase)))),
            _ => (_basePos, Quaternion.Normalize(_baseRot * Quaternion.CreateFromAxisAngle(axis, phase % (2 * MathF.PI)))),
        };
    }

    void Apply(bool physics)
    {
        var (lp, lr) = Pose();
        if (!physics) { Transform.LocalPosition = lp; Transform.LocalRotation = lr; return; }
        var parent = Transform.Parent;
        var wp = parent != null ? Vector3.Transform(lp, parent.LocalToWorld) : lp;
        var wr = parent != null ? Quaternion.Normalize(parent.Rotation * lr) : lr;
        _rb!.MovePosition(wp);
        _rb.MoveRotation(wr);
    }
}

/// <summary>
/// Shows a course outside the game (the CourseViewer scene): instantiates it under this object with its detail
/// pieces and puts the camera behind a point of its path, or high above it. ROLLAWAY_COURSE, ROLLAWAY_VIEW_AT
/// (0..1 along the path, or "top") and ROLLAWAY_DETAIL ("none", "mid", "ultra") override the authored values.
/// </summary>
public sealed class CourseViewer : Component
{
    public string Course = "ClassicLevels/Lvl1";
    /// <summary>"none", "mid" or "ultra" (ultra shows both pieces, as on a high-memory device).</summary>
    public string Detail = "ultra";
    /// <summary>Where along the path the camera looks from (0..1); negative for a view from high above.</summary>
    public float ViewAt = 0.02f;
    public float Height = 7f, Back = 12f;
    public Camera? Camera;

    public SceneObject? Instance { get; private set; }

    protected override void Start()
    {
        var course = Environment.GetEnvironmentVariable("ROLLAWAY_COURSE") ?? Course;
        var detail = Environment.GetEnvironmentVariable("ROLLAWAY_DETAIL") ?? Detail;
        var at = Environment.GetEnvironmentVariable("ROLLAWAY_VIEW_AT");
        if (at == "top") ViewAt = -1;
        else if (at != null && float.TryParse(at, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)) ViewAt = f;
        Instance = GameResources.Instantiate(course, SceneObject);
        if (Instance == null) return;
        var slash = course.LastIndexOf('/');
        var name = course[(slash + 1)..];
        if (detail is "mid" or "ultra") AddPiece(name + "_mid.prefab");
        if (detail == "ultra") AddPiece(name + "_ultra.prefab");
        Aim();
    }

    void AddPiece(string suffix)
    {
        var t = Rollaway.Engine.Content.AssetCatalogue.Load("Assets/AddressableAssets/ClassicLevels/" + suffix);
        t?.Instantiate(Instance);
    }

    void Aim()
    {
        var path = Instance?.GetComponent<CoursePath>();
        var cam = Camera ?? Rollaway.Engine.Rendering.Camera.Main;
        if (path == null || cam == null || path.Points.Count < 2) return;
        if (ViewAt < 0)
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < path.Points.Count; i++) { var p = path.WorldPoint(i); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var centre = (min + max) / 2;
            float span = MathF.Max(max.X - min.X, max.Z - min.Z);
            cam.Transform.Position = centre + new Vector3(0, span * 0.9f + 20, -span * 0.35f);
            cam.Transform.LookAt(centre);
            return;
        }
        int idx = Math.Clamp((int)(ViewAt * (path.Points.Count - 1)), 0, path.Points.Count - 2);
        var here = path.WorldPoint(idx);
        var ahead = path.PointAhead(here, idx, 14f);
        var dir = ahead - here; dir.Y = 0;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        cam.Transform.Position = here - dir * Back + Vector3.UnitY * Height;
        cam.Transform.LookAt(ahead);
    }
}
