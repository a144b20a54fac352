using System.Numerics;
using Rollaway.Game;
using static Rollaway.LevelGen.C;

namespace Rollaway.LevelGen;

/// <summary>Deterministic xorshift generator: the same seed gives the same course on every machine.</summary>
public sealed class Rng(int seed)
{
    ulong _s = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x1234567UL;
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17; return (uint)(_s >> 16); }
    public float Float() => (Next() & 0xFFFFFF) / (float)0x1000000;
    public float Range(float a, float b) => a + (b - a) * Float();
    public int Int(int a, int bExclusive) => a + (int)(Next() % (uint)Math.Max(1, bExclusive - a));
    public T Pick<T>(IReadOnlyList<T> list) => list[Int(0, list.Count)];
}

/// <summary>What a course came to: its files and the numbers for the course table.</summary>
public sealed class CourseResult
{
    public string Name = "";
    public JObj Base = null!;
    public JObj? Mid, Ultra;
    public float Length;
    public int Coins, Checkpoints;
    public SortedSet<string> Kinds = new(StringComparer.Ordinal);
    public float Cruise;
    /// <summary>Each segment's name and the index of its first path point (for tuning).</summary>
    public List<(string Name, int FirstPoint)> Map = new();
}

/// <summary>
/// Lays a recipe's segments end to end. The cursor is the centre of the running surface where the next piece
/// starts (position, heading, slope); each segment becomes one object with its merged geometry and its items.
/// </summary>
public sealed partial class CourseBuilder
{
    readonly Recipe _r;
    readonly Rng _rng;
    Vector3 _pos;
    float _yaw, _pitch, _width, _walls;
    int _colorIndex = -1, _segIndex;
    string _color = "coral";

    readonly List<JNode> _children = new();
    readonly List<Vector3> _path = new();
    readonly List<int> _checkpoints = new();
    readonly List<(Vector3 Pos, float Radius)> _footprint = new();
    /// <summary>Every piece of every segment (the fall detectors are laid out from them).</summary>
    readonly List<TrackPiece> _allPieces = new();
    float _length, _sinceCheckpoint;
    int _coins;
    readonly CourseResult _result = new();

    // The segment being built.
    string _segName = "";
    List<TrackPiece> _pieces = new();
    List<JNode> _items = new();
    string? _segTag;

    public CourseBuilder(Recipe r)
    {
        _r = r;
        _rng = new Rng(r.Seed);
        _width = r.Width;
        _walls = r.Walls;
        _pos = new Vector3(0, -0.5f, -5f);
    }

    public static CourseResult Build(Recipe r) => new CourseBuilder(r).Run();

    CourseResult Run()
    {
        _result.Name = _r.Name;
        _result.Cruise = _r.Cruise;
        Start();
        foreach (var s in _r.Segments) Segment(s);
        if (!_result.Kinds.Contains("end")) End();
        var root = Obj(_r.Name, components:
        [
            Comp("CoursePath", ("Points", new JArr(_path.Select(p => (JNode)V(R(p))))), ("Checkpoints", new JArr(_checkpoints.Select(i => (JNode)(double)i))), ("CruiseSpeed", _r.Cruise)),
        ], children: _children.Concat(FallDetectors()));
        _result.Base = new JObj().Set("objects", new JArr([root]));
        _result.Length = _length;
        _result.Coins = _coins;
        _result.Checkpoints = _checkpoints.Count;
        if (!_r.IsBonus)
        {
            _result.Mid = new JObj().Set("objects", new JArr([Scenery(_r.Name + "_mid", _r.Mid, ultra: false)]));
            _result.Ultra = new JObj().Set("objects", new JArr([Scenery(_r.Name + "_ultra", _r.Ultra, ultra: true)]));
        }
        return _result;
    }

    // ---- segments ----

    void Begin(string kind, string? tag = null)
    {
        _segName = $"{++_segIndex:00} {kind}";
        _pieces = new();
        _items = new();
        _segTag = tag;
        _result.Map.Add((_segName, Math.Max(0, _path.Count - 1)));
        _colorIndex = (_colorIndex + 1) % _r.Palette.Length;
        _color = _r.Palette[_colorIndex];
        _result.Kinds.Add(kind);
    }

    void Finish()
    {
        var comps = new List<JNode>();
        if (_segTag != null) comps.Add(Tags(_segTag));
        if (_pieces.Count > 0) comps.Add(Geometry(_pieces));
        _allPieces.AddRange(_pieces);
        if (comps.Count == 0 && _items.Count == 0) return;
        _children.Add(Obj(_segName, components: comps, children: _items));
    }

    TrackPiece Piece(float length, float pitch, float turn = 0, float? width = null, float widthEnd = 0, float bank = 0, float? wall = null, PieceShape shape = PieceShape.Slab, string? color = null)
    {
        var p = new TrackPiece
        {
            Shape = shape,
            Start = R(_pos), Yaw = R(_yaw), Pitch = R(pitch), Length = R(length), Turn = R(turn), Bank = turn == 0 ? 0 : R(bank),
            Width = R(width ?? _width), WidthEnd = R(widthEnd), Wall = R(wall ?? _walls), Color = Col(color ?? _color), Edge = Col("white"),
        };
        return p;
    }

    /// <summary>Adds a run at the cursor and moves the cursor to its end, easing slope changes in 3-degree steps.</summary>
    TrackPiece Run(float length, float pitch, float turn = 0, float? width = null, float widthEnd = 0, float bank = 0, float? wall = null, PieceShape shape = PieceShape.Slab, bool ease = true)
    {
        if (ease)
        {
            while (MathF.Abs(pitch - _pitch) > 3.01f)
            {
                var step = _pitch + MathF.Sign(pitch - _pitch) * 3f;
                Add(Piece(1.6f, step, 0, width, 0, 0, wall, shape == PieceShape.Pipe ? PieceShape.Slab : shape));
            }
        }
        return Add(Piece(length, pitch, turn, width, widthEnd, bank, wall, shape));
    }

    TrackPiece Add(TrackPiece p)
    {
        _pieces.Add(p);
        Advance(p);
        return p;
    }

    void Advance(TrackPiece p)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(p.Length / 2.5f));
        if (_path.Count == 0) _path.Add(TrackMath.At(p, 0).Point(0, 0.5f));
        for (int i = 1; i <= n; i++)
        {
            var f = TrackMath.At(p, p.Length * i / n);
            _path.Add(f.Point(0, 0.5f));
            _footprint.Add((f.Position, TrackMath.WidthAt(p, p.Length * i / n) / 2 + 1));
        }
        var end = TrackMath.End(p);
        _pos = end.Position;
        _yaw = p.Yaw + p.Turn;
        _pitch = p.Pitch;
        _length += p.Length;
        _sinceCheckpoint += p.Length;
    }

    /// <summary>Moves the cursor through the air (gaps, tubes) with path points along the way.</summary>
    void Jump(Vector3 to, float apex)
    {
        var from = _pos;
        int n = Math.Max(2, (int)MathF.Ceiling(Vector3.Distance(from, to) / 2.5f));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            var p = Vector3.Lerp(from, to, t) + Vector3.UnitY * (apex * 4 * t * (1 - t) + 0.5f);
            _path.Add(p);
        }
        _length += Vector3.Distance(from, to);
        _pos = to;
    }

    TrackMath.Frame Cursor => new(_pos, Rollaway.Engine.MathX.Euler(_pitch, _yaw, 0));

    void Segment(Segment s)
    {
        if (s.Width is float w) _width = w;
        if (s.Walls is float wl) _walls = wl;
        bool checkpointHere = _sinceCheckpoint >= _r.CheckpointEvery && s.Kind is "straight" or "slope" or "curve" or "coins" or "bumps" or "pins" or "balls" or "boxes";
        if (checkpointHere) Checkpoint();
        switch (s.Kind)
        {
            case "straight": case "slope": case "coins": Straight(s); break;
            case "curve": Curve(s); break;
            case "narrow": Narrow(s); break;
            case "gap": Gap(s); break;
            case "tube": Tube(s); break;
            case "pipe": PipeRun(s); break;
            case "lift": Lift(s); break;
            case "bridge": Bridge(s); break;
            case "bumps": Bumps(s); break;
            case "hammers": Hammers(s); break;
            case "hurdles": Hurdles(s); break;
            case "boxes": Boxes(s); break;
            case "pins": Pins(s); break;
            case "balls": Balls(s); break;
            case "cannon": Cannon(s); break;
            case "train": Train(s); break;
            case "fireworks": Fireworks(s); break;
            case "jetpack": JetpackPiece(s); break;
            case "tornado": TornadoPiece(s); break;
            case "end": End(); break;
            default: throw new InvalidDataException($"{_r.Name}: unknown segment kind \"{s.Kind}\"");
        }
    }

    void Start()
    {
        Begin("start");
        var p = Run(10, 0, ease: false);
        // A back wall so a nervous first drag never rolls the ball off behind the start.
        _pieces.Add(Prop(PropShape.Box, p.Start + new Vector3(0, 0.3f, -0.3f), new Vector3(_width + 1, 1.6f, 0.6f), "white", solid: true));
        Finish();
    }

    void Straight(Segment s)
    {
        Begin(s.Kind == "coins" ? "straight" : s.Kind);
        var p = Run(Len(s, 24), s.Slope);
        CoinsAlong(p, s.Coins, s.Count);
        PropsBeside(p, s);
        Finish();
    }

    void Curve(Segment s)
    {
        Begin("curve");
        float radius = s.Radius > 0 ? s.Radius : 22;
        float turn = s.Turn != 0 ? s.Turn : 60;
        float len = radius * MathF.Abs(turn) * MathF.PI / 180f;
        var p = Run(len, s.Slope, turn, bank: s.Bank >= 0 ? s.Bank : 6);
        CoinsAlong(p, s.Coins, s.Count);
        PropsBeside(p, s);
        Finish();
    }

    void Narrow(Segment s)
    {
        Begin("narrow");
        float beam = s.Narrow > 0 ? s.Narrow : 3.5f;
        var taper = Run(8, s.Slope, width: _width, widthEnd: beam);
        var mid = Run(Len(s, 18), s.Slope, width: beam, wall: 0);
        Run(8, s.Slope, width: beam, widthEnd: _width);
        CoinsAlong(mid, string.IsNullOrEmpty(s.Coins) ? "line" : s.Coins, s.Count);
        PropsBeside(taper, s);
        Finish();
    }

    void Gap(Segment s)
    {
        Begin("gap");
        string tag = s.Big ? "TRAMPOLINE_BIG" : "TRAMPOLINE_SMALL";
        _result.Kinds.Add(s.Big ? "trampoline big" : "trampoline small");
        var run = Run(12, 0);
        // The pad's origin is the edge (the launch trigger the tag set-up adds is centred on it, so the ball takes
        // off in the last stretch before the gap) and it has no collider of its own: one trigger, one launch.
        // The gap is sized so a ball held at the cruise speed in the air still lands.
        var f = TrackMath.At(run, run.Length);
        // Tilted forward so the launch carries the ball across; the surface child lies flat again.
        float tilt = s.Big ? 15 : 25;
        var pad = Obj(s.Big ? "Trampoline Big" : "Trampoline Small", R(f.Position), new Vector3(tilt, R(_yaw), 0), components:
        [
            Tags(tag),
        ], children:
        [
            Obj("Surface", new Vector3(0, 0.02f - 1.3f * MathF.Sin(tilt * MathF.PI / 180), -1.3f * MathF.Cos(tilt * MathF.PI / 180)), new Vector3(-tilt, 0, 0), components: [MeshOf("Box", new Vector3(_width - 1.4f, 0.1f, 2.6f)), Renderer(s.Big ? "orange" : "lime", "Stripes", "white", 3, 0.15f)]),
            Obj("Springs", new Vector3(0, -0.1f - 1.5f * MathF.Sin(tilt * MathF.PI / 180), -1.5f * MathF.Cos(tilt * MathF.PI / 180)), new Vector3(-tilt, 0, 0), components: [MeshOf("Box", new Vector3(_width - 0.6f, 0.16f, 3f)), Renderer("navy")]),
        ]);
        _items.Add(pad);
        float gap = s.Gap > 0 ? s.Gap : s.Big ? 6 : 3;
        float drop = s.Drop > 0 ? s.Drop : 3.5f;
        var fwd = new Vector3(MathF.Sin(_yaw * MathF.PI / 180), 0, MathF.Cos(_yaw * MathF.PI / 180));
        var land = _pos + fwd * gap - Vector3.UnitY * drop;
        var from = _pos;
        Jump(land, s.Big ? 4.5f : 2.5f);
        if (s.Coins != "none")
        {
            int count = s.Count > 0 ? s.Count : 5;
            for (int i = 0; i < count; i++)
            {
                float t = (i + 1) / (float)(count + 1);
                var cp = Vector3.Lerp(from, land, t) + Vector3.UnitY * ((s.Big ? 4.5f : 2.5f) * 4 * t * (1 - t) + 1.0f);
                _items.Add(Coin(cp));
            }
        }
        Finish();
        Begin("landing");
        _result.Kinds.Remove("landing");
        var landing = Run(s.Big ? 28 : 16, 0, wall: Math.Max(_walls, 1.2f));
        CoinsAlong(landing, "line", 4);
        Finish();
    }

    float Len(Segment s, float fallback) => s.Length > 0 ? s.Length : fallback;

    // ---- items ----

    JObj Coin(Vector3 at) { _coins++; return Tpl(Props + "Coin", null, at + new Vector3(0, 0.2f, 0)); }

    void CoinsAlong(TrackPiece p, string pattern, int count)
    {
        if (pattern == "none") return;
        if (string.IsNullOrEmpty(pattern)) pattern = "line";
        if (count <= 0) count = Math.Max(3, (int)(p.Length / 6));
        float lane = MathF.Max(0, TrackMath.WidthAt(p, p.Length / 2) / 2 - 1.6f);
        for (int i = 0; i < count; i++)
        {
            float s = p.Length * (i + 1) / (count + 1);
            float x = pattern switch
            {
                "zigzag" => lane * MathF.Sin(i * 0.8f),
                "sides" => ((i / 3) % 2 == 0 ? -1 : 1) * lane * 0.8f,
                "left" => -lane * 0.7f,
                "right" => lane * 0.7f,
                _ => 0,
            };
            var f = TrackMath.At(p, s);
            _items.Add(Coin(f.Point(x, 1.0f)));
        }
    }

    void Checkpoint()
    {
        var f = Cursor;
        // The arch's trigger is 7 wide: stretch it to the track.
        float sx = MathF.Max(1, (_width + 0.6f) / 7f);
        _children.Add(Tpl(Props + "Checkpoint", $"{_segIndex:00} Checkpoint", f.Position, _yaw, new Vector3(sx, 1, 1)));
        _checkpoints.Add(_path.Count - 1);
        _sinceCheckpoint = 0;
        _result.Kinds.Add("checkpoint");
    }

    void End()
    {
        Begin("end");
        var f = Cursor;
        var run = Run(8, 0, wall: Math.Max(_walls, 1));
        var e = TrackMath.At(run, 4);
        _items.Add(Tpl(Props + "End Line", "End Line", e.Position, _yaw, new Vector3(MathF.Max(1, (_width + 0.6f) / 8f), 1, 1)));
        // Room to roll out past the line.
        Run(14, 0, wall: Math.Max(_walls, 1.5f));
        _pieces.Add(Prop(PropShape.Box, _pos + new Vector3(0, 0.6f, 0) + Forward(_yaw) * 0.3f, new Vector3(_width + 1, 2.2f, 0.6f), "white", new Vector3(0, _yaw, 0), solid: true));
        Finish();
        _ = f;
    }

    static Vector3 Forward(float yawDeg) => new(MathF.Sin(yawDeg * MathF.PI / 180), 0, MathF.Cos(yawDeg * MathF.PI / 180));
    static Vector3 RightOf(float yawDeg) => new(MathF.Cos(yawDeg * MathF.PI / 180), 0, -MathF.Sin(yawDeg * MathF.PI / 180));

    /// <summary>How far below a stretch's lowest point its kill volume starts.</summary>
    const float DetectorDrop = 14;
    /// <summary>
    /// How deep every kill volume is: far more than a falling ball moves in one physics step, however fast
    /// the extra gravity has made it (the first boxes were 2 deep and a fast ball could pass one unseen).
    /// </summary>
    public const float DetectorDepth = 40;
    /// <summary>How far past the course's footprint the stretch volumes reach: a ball flung off sideways still lands in one.</summary>
    const float DetectorMargin = 30;
    /// <summary>The catch-all under everything: this far below the course's lowest solid point, and this much wider.</summary>
    const float CatchAllDrop = 30, CatchAllMargin = 400, CatchAllDepth = 400;

    /// <summary>The lowest point of anything solid the generator placed (track, walls, pits, props, the path).</summary>
    float LowestPoint()
    {
        float low = _path.Min(p => p.Y);
        foreach (var p in _allPieces)
        {
            if (p.Shape == PieceShape.Prop) low = MathF.Min(low, p.Start.Y - MathF.Max(p.Width, MathF.Max(p.Thickness, p.Length)) / 2);
            else low = MathF.Min(low, MathF.Min(p.Start.Y, TrackMath.End(p).Position.Y) - p.Thickness - p.Length * MathF.Abs(MathF.Sin(p.Pitch * MathF.PI / 180)));
        }
        return low;
    }

    IEnumerable<JNode> FallDetectors()
    {
        // One deep kill volume per stretch of path, well under the lowest point of that stretch, wide enough
        // for the footprint of the track (its widest half plus the edge) and a ball flung off sideways.
        const int chunk = 40;
        float reach = _allPieces.Where(p => p.Shape != PieceShape.Prop).Select(p => MathF.Max(p.Width, p.WidthEnd)).DefaultIfEmpty(_width).Max() / 2 + 1 + DetectorMargin;
        // Everything solid that a volume must keep clear of: the path and the track's footprint.
        var solid = _path.Concat(_footprint.Select(f => f.Pos)).ToList();
        int k = 0;
        for (int start = 0; start < _path.Count; start += chunk)
        {
            var pts = _path.Skip(start).Take(chunk + 1).ToList();
            var min = pts.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
            var max = pts.Aggregate(new Vector3(float.MinValue), Vector3.Max);
            var size = new Vector3(max.X - min.X + reach * 2, DetectorDepth, max.Z - min.Z + reach * 2);
            float cx = (min.X + max.X) / 2, cz = (min.Z + max.Z) / 2;
            float top = min.Y - DetectorDrop;
            // Never put a volume where any part of the course runs (a lower stretch under this one).
            while (solid.Any(p => p.Y < top + 4 && p.Y > top - DetectorDepth - 4 && MathF.Abs(p.X - cx) < size.X / 2 && MathF.Abs(p.Z - cz) < size.Z / 2)) top -= 3;
            var centre = new Vector3(cx, top - DetectorDepth / 2, cz);
            yield return Obj($"Fall Detector {k++}", R(centre), components:
            [
                Tags("FALL_DETECTOR"),
                Comp("FallDetector", ("CollisionSize", V(R(size)))),
            ]);
        }
        // The catch-all: one volume under the whole course, so a ball that leaves it anywhere, at any speed,
        // ends in a fall within a few seconds.
        var all = _path.Concat(_footprint.Select(f => f.Pos)).ToList();
        var lo = all.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var hi = all.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        float catchTop = LowestPoint() - CatchAllDrop;
        yield return Obj("Fall Detector Catch-All", R(new Vector3((lo.X + hi.X) / 2, catchTop - CatchAllDepth / 2, (lo.Z + hi.Z) / 2)), components:
        [
            Tags("FALL_DETECTOR"),
            Comp("FallDetector", ("CollisionSize", V(R(new Vector3(hi.X - lo.X + CatchAllMargin * 2, CatchAllDepth, hi.Z - lo.Z + CatchAllMargin * 2))))),
        ]);
    }
}

static class JExt
{
    public static JObj Also(this JObj o, Action a) { a(); return o; }
}
