using System.Numerics;
using Rollaway.Game;
using static Rollaway.LevelGen.C;

namespace Rollaway.LevelGen;

public sealed partial class CourseBuilder
{
    static readonly string[] PropColors = ["coral", "turquoise", "sunflower", "violet", "pink", "sky"];

    /// <summary>Local position on a run (x across, y up, at distance s) as a point in course space.</summary>
    static Vector3 At(TrackPiece p, float s, float x = 0, float y = 0) => TrackMath.At(p, s).Point(x, y);

    static float YawAt(TrackPiece p, float s) => p.Yaw + p.Turn * s / MathF.Max(p.Length, 1e-4f);

    void Tube(Segment s)
    {
        Begin("tube");
        var entry = Run(8, 0, wall: Math.Max(_walls, 1));
        // The ride: waypoints from the mouth through a descending turn to just above the exit run.
        float turn = s.Turn != 0 ? s.Turn : 90;
        float drop = s.Drop > 0 ? s.Drop : 6;
        float len = Len(s, 30);
        var ride = new TrackPiece { Start = R(_pos + Vector3.UnitY * 0.5f), Yaw = R(_yaw), Length = R(len), Turn = R(turn), Pitch = R(MathF.Asin(Math.Clamp(drop / len, 0, 0.9f)) * 180 / MathF.PI), Width = 3.2f };
        var shell = new TrackPiece
        {
            Shape = PieceShape.Tube, Start = R(ride.Start - Vector3.UnitY * 1.6f), Yaw = ride.Yaw, Pitch = ride.Pitch, Length = ride.Length, Turn = ride.Turn,
            Width = 3.2f, Color = Col("violet"), Edge = Col("sky"), Solid = false,
        };
        _pieces.Add(shell);
        int n = Math.Max(4, (int)MathF.Ceiling(len / 4));
        var waypoints = new List<JNode>();
        var mouth = ride.Start;
        var tubeRot = new Vector3(0, R(_yaw), 0);
        for (int i = 0; i <= n; i++)
        {
            var w = TrackMath.At(ride, len * i / n).Position;
            waypoints.Add(Obj($"Waypoint {i}", R(Local(mouth, _yaw, w))));
            _path.Add(w);
        }
        var exit = TrackMath.End(ride);
        var exitDir = Forward(ride.Yaw + ride.Turn);
        var last = exit.Position + exitDir * 2.5f + Vector3.UnitY * 0.3f;
        waypoints.Add(Obj($"Waypoint {n + 1}", R(Local(mouth, _yaw, last))));
        _path.Add(last);
        _items.Add(Obj("Tube", R(mouth), tubeRot, components:
        [
            Tags("TUBE"),
            BoxCol(new Vector3(3, 2.4f, 1.5f), new Vector3(0, 0.6f, 0.5f), trigger: true),
        ], children: [Obj("Waypoints", children: waypoints)]));
        _length += len;
        _pos = exit.Position + exitDir * 1.5f - Vector3.UnitY * 0.5f;
        _pos = R(_pos);
        _yaw = ride.Yaw + ride.Turn;
        _pitch = 0;
        _ = entry;
        Finish();
        Begin("tube exit");
        _result.Kinds.Remove("tube exit");
        var outRun = Run(14, 0, wall: Math.Max(_walls, 1));
        CoinsAlong(outRun, "line", 4);
        Finish();
    }

    static Vector3 Local(Vector3 origin, float yawDeg, Vector3 world)
    {
        var d = world - origin;
        var q = Quaternion.Inverse(Rollaway.Engine.MathX.Euler(0, yawDeg, 0));
        return Vector3.Transform(d, q);
    }

    void PipeRun(Segment s)
    {
        Begin("pipe", "PIPE_TRACK");
        float len = Len(s, 30);
        var p = Run(len, s.Slope, s.Turn, shape: PieceShape.Pipe, wall: 0);
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "zigzag" : s.Coins, s.Count);
        Finish();
    }

    void Lift(Segment s)
    {
        Begin("lift");
        var before = Run(6, 0, wall: Math.Max(_walls, 1));
        float depth = s.Drop > 0 ? s.Drop : 2.5f;
        float pit = 7;
        var yaw = _yaw;
        var start = _pos;
        var fwd = Forward(yaw); var right = RightOf(yaw);
        // Pit walls either side and a floor far below the lift's lowest stop.
        _pieces.Add(Prop(PropShape.Box, start + fwd * (pit / 2) + right * (_width / 2 + 0.25f) + Vector3.UnitY * (0.5f - depth / 2), new Vector3(0.5f, depth + 2, pit + 0.2f), _color, new Vector3(0, yaw, 0), solid: true));
        _pieces.Add(Prop(PropShape.Box, start + fwd * (pit / 2) - right * (_width / 2 + 0.25f) + Vector3.UnitY * (0.5f - depth / 2), new Vector3(0.5f, depth + 2, pit + 0.2f), _color, new Vector3(0, yaw, 0), solid: true));
        _pieces.Add(Prop(PropShape.Box, start + fwd * (pit / 2) - Vector3.UnitY * (depth + 1.2f), new Vector3(_width + 1, 0.4f, pit + 0.2f), "navy", new Vector3(0, yaw, 0), solid: true));
        // End walls close the pit below both runs, so a ball in the pit waits for the lift.
        foreach (var at in new[] { 0.25f, pit - 0.25f })
            _pieces.Add(Prop(PropShape.Box, start + fwd * at - Vector3.UnitY * ((depth + 1.2f) / 2 + 0.02f), new Vector3(_width, depth + 1.2f, 0.5f), "navy", new Vector3(0, yaw, 0), solid: true));
        var liftPos = start + fwd * (pit / 2) - Vector3.UnitY * (depth + 0.25f);
        _items.Add(Obj("Lift", R(liftPos), new Vector3(0, R(yaw), 0), components:
        [
            Tags("LIFT"),
            MeshOf("Box", new Vector3(_width - 0.3f, 0.5f, pit - 1.2f)),
            Renderer("sunflower", "Stripes", "white", 2),
            BoxCol(),
            Body(1, kinematic: true),
            Motion("Bob", Vector3.UnitY, depth, s.Period > 0 ? s.Period : 3.2f, 0.5f),
        ]));
        for (int i = 1; i <= 3; i++) _path.Add(start + fwd * (pit * i / 3f) + Vector3.UnitY * 0.5f);
        _pos = R(start + fwd * pit);
        _length += pit;
        Finish();
        Begin("lift exit");
        _result.Kinds.Remove("lift exit");
        var after = Run(12, 0, wall: Math.Max(_walls, 1));
        CoinsAlong(after, "line", 3);
        Finish();
        _ = before;
    }

    void Bridge(Segment s)
    {
        Begin("bridge", "BRIDGE_RAMP");
        float len = Len(s, 24);
        float w = MathF.Min(_width, s.Narrow > 0 ? s.Narrow : _width - 1.5f);
        var up = Run(len / 3, -9, width: w, wall: 0.9f);
        var top = Run(len / 3, 0, width: w, wall: 0.9f);
        var down = Run(len / 3, 9, width: w, wall: 0.9f);
        Run(3, 0, width: w, widthEnd: _width, wall: _walls);
        // Rope posts along the rails.
        foreach (var piece in new[] { up, top, down })
            for (float d = 1; d < piece.Length; d += 3)
                foreach (var sgn in new[] { -1f, 1f })
                    _pieces.Add(Prop(PropShape.Cylinder, At(piece, d, sgn * (w / 2 + 0.25f), 1.5f), new Vector3(0.3f, 1.4f, 0.3f), "brown", solid: false));
        CoinsAlong(top, "line", 4);
        Finish();
    }

    void Bumps(Segment s)
    {
        Begin("bumps");
        var p = Run(Len(s, 26), s.Slope);
        int n = s.Count > 0 ? s.Count : 4;
        for (int i = 0; i < n; i++)
        {
            float d = p.Length * (i + 1) / (n + 1);
            _items.Add(Obj($"Speed Bump {i}", R(At(p, d)), new Vector3(R(p.Pitch + 45), R(YawAt(p, d)), 0), components:
            [
                Tags("SPEED_BUMP"),
                MeshOf("Box", new Vector3(TrackMath.WidthAt(p, d) - 0.2f, 0.5f, 0.5f)),
                Renderer("sunflower", "Stripes", "black", 6),
                BoxCol(),
            ]));
        }
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "line" : s.Coins, n * 2);
        Finish();
    }

    void Hammers(Segment s)
    {
        Begin(s.Horizontal ? "hammers horizontal" : "hammers vertical");
        var p = Run(Len(s, 30), s.Slope, wall: Math.Max(_walls, 1.2f));
        int n = s.Count > 0 ? s.Count : 2;
        float period = s.Period > 0 ? s.Period : 2.8f;
        for (int i = 0; i < n; i++)
        {
            float d = p.Length * (i + 1) / (n + 1);
            float w = TrackMath.WidthAt(p, d);
            if (!s.Horizontal)
            {
                // A pendulum over the track whose head sweeps from edge to edge.
                _items.Add(Obj($"Hammer {i}", R(At(p, d, 0, 7.5f)), new Vector3(R(p.Pitch), R(YawAt(p, d)), 0), components:
                [
                    Body(1, kinematic: true),
                    Motion("Swing", Vector3.UnitZ, 50, period, i * 0.5f),
                ], children:
                [
                    Obj("Arm", new Vector3(0, -3.2f, 0), components: [MeshOf("Cylinder", radius: 0.18f, height: 6.4f, segments: 10), Renderer("white")]),
                    Obj("Head", new Vector3(0, -6.6f, 0), new Vector3(0, 0, 90), components:
                    [
                        Tags("HAMMER_VERTICAL"),
                        MeshOf("Cylinder", radius: 0.8f, height: 2.6f, segments: 16),
                        Renderer("red", "Stripes", "white", 4),
                        BoxCol(),
                    ]),
                ]));
            }
            else
            {
                // A sweeper arm on a post at one edge, swinging across part of the track.
                float side = i % 2 == 0 ? -1 : 1;
                float arm = w * 0.55f;
                _items.Add(Obj($"Hammer {i}", R(At(p, d, side * (w / 2 + 0.4f), 0)), new Vector3(R(p.Pitch), R(YawAt(p, d) + (side < 0 ? 0 : 180)), 0), components:
                [
                    Body(1, kinematic: true),
                    Motion("Swing", Vector3.UnitY, 45, period, i * 0.5f),
                ], children:
                [
                    Obj("Post", new Vector3(0, 1, 0), components: [MeshOf("Cylinder", radius: 0.35f, height: 2, segments: 12), Renderer("white")]),
                    Obj("Arm", new Vector3(arm / 2, 0.95f, 0), components:
                    [
                        Tags("HAMMER_HORIZONTAL"),
                        MeshOf("Box", new Vector3(arm, 0.7f, 0.7f)),
                        Renderer("red", "Stripes", "white", 3),
                        BoxCol(),
                    ]),
                    Obj("Head", new Vector3(arm, 0.95f, 0), components: [MeshOf("Cylinder", radius: 0.7f, height: 1.6f, segments: 14), Renderer("sunflower")]),
                ]));
            }
        }
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "sides" : s.Coins, s.Count > 0 ? s.Count * 3 : 6);
        Finish();
    }

    void Hurdles(Segment s)
    {
        Begin("hurdles");
        var p = Run(Len(s, 30), s.Slope, wall: Math.Max(_walls, 1.2f));
        int n = s.Count > 0 ? s.Count : 2;
        for (int i = 0; i < n; i++)
        {
            float d = p.Length * (i + 1) / (n + 1);
            float w = TrackMath.WidthAt(p, d);
            _items.Add(Obj($"Hurdle {i}", R(At(p, d)), new Vector3(R(p.Pitch), R(YawAt(p, d)), 0), components:
            [
                Body(1, kinematic: true),
                Motion("Spin", Vector3.UnitY, 0, s.Period > 0 ? s.Period : 5, i * 0.25f),
            ], children:
            [
                Obj("Bar", new Vector3(0, 0.85f, 0), components:
                [
                    Tags("HURDLE_ROTATE"),
                    MeshOf("Box", new Vector3(w - 3.2f, 0.45f, 0.45f)),
                    Renderer("violet", "Stripes", "white", 4),
                    BoxCol(),
                ]),
                Obj("Cap", new Vector3(0, 1.25f, 0), components: [MeshOf("Sphere", radius: 0.35f, segments: 12), Renderer("sunflower")]),
            ]));
        }
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "zigzag" : s.Coins, s.Count > 0 ? s.Count * 3 : 6);
        Finish();
    }

    void Boxes(Segment s)
    {
        Begin("boxes");
        var p = Run(Len(s, 24), 0);
        int stacks = s.Count > 0 ? s.Count : 1;
        for (int k = 0; k < stacks; k++)
        {
            float d = p.Length * (k + 1) / (stacks + 1);
            float side = k % 2 == 0 ? 1 : -1;
            var at = At(p, d, side * (p.Width / 4 + 0.3f));
            var boxes = new List<JNode>();
            int b = 0;
            // A pyramid of crates: three, two, one.
            for (int row = 0; row < 3; row++)
                for (int c = 0; c < 3 - row; c++)
                {
                    float x = (c - (2 - row) / 2f) * 1.25f;
                    boxes.Add(Obj($"Box {b}", new Vector3(x, 0.6f + row * 1.2f, 0), components:
                    [
                        Tags("BOX"),
                        MeshOf("Box", new Vector3(1.2f, 1.2f, 1.2f)),
                        Renderer(PropColors[(b + k) % PropColors.Length], "Checker", "white", 2),
                        BoxCol(),
                        Body(1),
                    ]));
                    b++;
                }
            _items.Add(Obj($"Box Stack {k}", R(at), new Vector3(0, R(YawAt(p, d)), 0), components:
            [
                Tags("BOX_PARENT"),
                BoxCol(new Vector3(10, 10, 10), new Vector3(0, 5, 0), trigger: true),
            ], children: boxes));
        }
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "line" : s.Coins, s.Count);
        Finish();
    }

    void Pins(Segment s)
    {
        Begin("pins");
        var p = Run(Len(s, 22), 0, wall: Math.Max(_walls, 1));
        int rows = s.Count > 0 ? s.Count : 3;
        float d0 = p.Length * 0.55f;
        int k = 0;
        for (int row = 0; row < rows; row++)
            for (int c = 0; c <= row; c++)
            {
                float x = (c - row / 2f) * 1.1f;
                _items.Add(Pin(At(p, d0 + row * 1.0f, x), p.Yaw, k++));
            }
        CoinsAlong(p, "line", 4);
        Finish();
    }

    static JObj Pin(Vector3 at, float yaw, int k) => Obj($"Pin {k}", R(at), new Vector3(0, R(yaw), 0), components:
    [
        Tags("BOWLING_PIN"),
        BoxCol(new Vector3(0.5f, 1.5f, 0.5f), new Vector3(0, 0.75f, 0)),
        Body(0.4f),
    ], children:
    [
        Obj("Body", new Vector3(0, 0.55f, 0), components: [MeshOf("Cylinder", radius: 0.26f, height: 1.1f, segments: 12), Renderer("white")]),
        Obj("Head", new Vector3(0, 1.25f, 0), components: [MeshOf("Sphere", radius: 0.24f, segments: 12), Renderer("white")]),
        Obj("Band", new Vector3(0, 0.95f, 0), components: [MeshOf("Cylinder", radius: 0.22f, height: 0.12f, segments: 12), Renderer("red")]),
    ]);

    void Balls(Segment s)
    {
        Begin("balls");
        var p = Run(Len(s, 22), 0, wall: Math.Max(_walls, 1.2f));
        int n = s.Count > 0 ? s.Count : 6;
        for (int i = 0; i < n; i++)
        {
            float d = p.Length * (0.3f + 0.5f * _rng.Float());
            float x = _rng.Range(-p.Width / 2 + 1, p.Width / 2 - 1);
            _items.Add(Obj($"Ball {i}", R(At(p, d, x, 0.65f)), components:
            [
                Tags("BALL"),
                SphereCol(0.6f),
                Body(0.5f),
            ], children:
            [
                Obj("Model", components: [MeshOf("Sphere", radius: 0.6f, segments: 16), Renderer(PropColors[i % PropColors.Length], "Dots", "white", 3)]),
            ]));
        }
        CoinsAlong(p, "zigzag", 5);
        Finish();
    }

    void Cannon(Segment s)
    {
        Begin("cannon");
        var p = Run(Len(s, 24), s.Slope, wall: Math.Max(_walls, 1));
        float side = s.Side == "left" ? -1 : 1;
        var at = At(p, p.Length * 0.5f, side * (p.Width / 2 + 3.5f), -0.5f);
        var yaw = p.Yaw - side * 90;
        var model = new List<TrackPiece>
        {
            Prop(PropShape.Box, new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1, 2.4f), "navy"),
            Prop(PropShape.Cylinder, new Vector3(-1.3f, 0.9f, 0), new Vector3(1.2f, 0.3f, 1.2f), "sunflower", new Vector3(0, 0, 90)),
            Prop(PropShape.Cylinder, new Vector3(1.3f, 0.9f, 0), new Vector3(1.2f, 0.3f, 1.2f), "sunflower", new Vector3(0, 0, 90)),
        };
        var barrel = new List<TrackPiece>
        {
            Prop(PropShape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(1.1f, 2.8f, 1.1f), "red"),
            Prop(PropShape.Cylinder, new Vector3(0, 2.6f, 0), new Vector3(1.3f, 0.3f, 1.3f), "white"),
        };
        _items.Add(Obj("Ball Cannon", R(at), new Vector3(0, R(yaw), 0), components: [Geometry(model, colliders: false)], children:
        [
            Obj("Barrel", new Vector3(0, 1, 0), new Vector3(35, 0, 0), components: [Geometry(barrel, colliders: false)]),
        ]));
        // A few spent shots lying on the track.
        for (int i = 0; i < 3; i++)
            _items.Add(Obj($"Ball {i}", R(At(p, p.Length * (0.6f + 0.1f * i), -side * (i - 1) * 1.5f, 0.65f)), components:
            [
                Tags("BALL"), SphereCol(0.6f), Body(0.5f),
            ], children: [Obj("Model", components: [MeshOf("Sphere", radius: 0.6f, segments: 16), Renderer("black", "Dots", "red", 3)])]));
        CoinsAlong(p, "sides", 6);
        Finish();
    }

    void Train(Segment s)
    {
        Begin("train");
        var p = Run(Len(s, 40), s.Slope);
        float side = s.Side == "left" ? -1 : 1;
        float off = side * (p.Width / 2 + 6);
        // The rail beside the track, then the train running up and down it.
        _pieces.Add(new TrackPiece { Start = R(At(p, 0, off, -1.2f)), Yaw = p.Yaw, Pitch = p.Pitch, Length = p.Length, Turn = p.Turn, Width = 2.4f, Thickness = 0.4f, Color = Col("brown"), Edge = Col("grey"), Solid = false });
        var train = new List<TrackPiece>
        {
            Prop(PropShape.Box, new Vector3(0, 1.1f, 2.2f), new Vector3(2.2f, 1.6f, 4), "red"),
            Prop(PropShape.Cylinder, new Vector3(0, 1.9f, 3.2f), new Vector3(1.6f, 2.4f, 1.6f), "navy", new Vector3(90, 0, 0)),
            Prop(PropShape.Cylinder, new Vector3(0, 3.3f, 4.0f), new Vector3(0.6f, 1.2f, 0.6f), "black"),
            Prop(PropShape.Box, new Vector3(0, 2.6f, 1.0f), new Vector3(2.2f, 1.6f, 1.6f), "sunflower"),
            Prop(PropShape.Box, new Vector3(0, 1.2f, -2.6f), new Vector3(2.2f, 1.8f, 4), "turquoise"),
            Prop(PropShape.Box, new Vector3(0, 1.2f, -7.2f), new Vector3(2.2f, 1.8f, 4), "violet"),
        };
        for (int i = 0; i < 6; i++)
            train.Add(Prop(PropShape.Cylinder, new Vector3(0, 0.45f, 3.4f - i * 2.1f), new Vector3(0.9f, 2.5f, 0.9f), "black", new Vector3(0, 0, 90)));
        _items.Add(Obj("Train", R(At(p, p.Length * 0.3f, off, -1.0f)), new Vector3(R(p.Pitch), R(p.Yaw), 0), components:
        [
            Tags("TRAIN"),
            Geometry(train, colliders: false),
            Motion("Bob", Vector3.UnitZ, p.Length * 0.45f, s.Period > 0 ? s.Period : 9),
        ]));
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "line" : s.Coins, s.Count);
        Finish();
    }

    void Fireworks(Segment s)
    {
        Begin("fireworks");
        var p = Run(Len(s, 16), s.Slope, wall: Math.Max(_walls, 1));
        var mortars = new List<TrackPiece>();
        foreach (var sgn in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
            {
                var c = new Vector3(sgn * (p.Width / 2 + 1.2f), 0.6f, (i - 1) * 2.2f);
                mortars.Add(Prop(PropShape.Cylinder, c, new Vector3(0.8f, 1.6f, 0.8f), PropColors[(i + (sgn > 0 ? 3 : 0)) % PropColors.Length]));
                mortars.Add(Prop(PropShape.Cone, c + new Vector3(0, 1.1f, 0), new Vector3(0.8f, 0.6f, 0.8f), "gold"));
            }
        var f = TrackMath.At(p, p.Length / 2);
        _items.Add(Obj("Fireworks", R(f.Position), new Vector3(0, R(YawAt(p, p.Length / 2)), 0), components:
        [
            Tags("FIREWORKS"),
            BoxCol(new Vector3(p.Width, 4, 2), new Vector3(0, 2, 0), trigger: true),
        ], children: [Obj("Mortars", components: [Geometry(mortars, colliders: false)])]));
        CoinsAlong(p, "line", 4);
        Finish();
    }
}
