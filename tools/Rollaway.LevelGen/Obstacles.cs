/*
 * Lays the obstacle segments of a course: tube, pipe, lift, bridge, bumps, hammers, hurdles,
 * boxes, pins, balls, cannon, train and fireworks. A segment method opens with Begin, lays track
 * with Run, places its props along the returned pieces, adds coins and closes with Finish. The
 * methods share the builder's cursor (_pos, _yaw, _pitch) and its lists of pieces, items and path
 * points, so the order of calls decides where things land. Tube and Lift cross stretches that Run
 * does not lay, and so move the cursor, path and length themselves.
 */
using System.Numerics;
using Rollaway.Game;
using static Rollaway.LevelGen.C;

namespace Rollaway.LevelGen;

public sealed partial class CourseBuilder
{
    /// <summary>
    /// Balls cycles through these by index, so the seventh ball is coral again.
    /// </summary>
    static readonly string[] PropColors = ["coral", "turquoise", "sunflower", "violet", "pink", "sky"];

    /// <summary>Local position on a run (x across, y up, at distance s) as a point in course space.</summary>
    static Vector3 At(TrackPiece p, float s, float x = 0, float y = 0) => TrackMath.At(p, s).Point(x, y);

    /// <summary>
    /// The heading changes evenly with distance: a run with yaw 0, turn 90 and length 30 has yaw 30
    /// at s = 10. The lower bound on the length avoids dividing by zero.
    /// </summary>
    static float YawAt(TrackPiece p, float s) => p.Yaw + p.Turn * s / MathF.Max(p.Length, 1e-4f);

    /// <summary>
    /// Builds an entry run, a descending tube with waypoints through it, and a walled exit run. A
    /// zero turn in the recipe becomes 90 degrees, and a drop of zero or less becomes 6.
    /// </summary>
    void Tube(Segment s)
    {
        Begin("tube");
        var entry = Run(8, 0, wall: Math.Max(_walls, 1));
        // The ride: waypoints from the mouth through a descending turn to just above the exit run.
        float turn = s.Turn != 0 ? s.Turn : 90;
        float drop = s.Drop > 0 ? s.Drop : 6;
        float len = Len(s, 30);
        // This piece only serves the path maths and is not added to _pieces. Its pitch comes from
        // drop over length: 6 over 30 gives 0.2, about 11.5 degrees. The clamp at 0.9 keeps the
        // slope under about 64 degrees when the drop is close to or above the length.
        var ride = new TrackPiece { Start = R(_pos + Vector3.UnitY * 0.5f), Yaw = R(_yaw), Length = R(len), Turn = R(turn), Pitch = R(MathF.Asin(Math.Clamp(drop / len, 0, 0.9f)) * 180 / MathF.PI), Width = 3.2f };
        var shell = new TrackPiece
        {
            Shape = PieceShape.Tube, Start = R(ride.Start - Vector3.UnitY * 1.6f), Yaw = ride.Yaw, Pitch = ride.Pitch, Length = ride.Length, Turn = ride.Turn,
            Width = 3.2f, Color = Col("violet"), Edge = Col("sky"), Solid = false,
        };
        _pieces.Add(shell);
        // Steps are at most 4 units long, with at least four of them. A length of 30 gives 8
        // steps, so the loop writes waypoints 0 to 8 and the one past the exit is number 9.
        int n = Math.Max(4, (int)MathF.Ceiling(len / 4));
        var waypoints = new List<JNode>();
        var mouth = ride.Start;
        var tubeRot = new Vector3(0, R(_yaw), 0);
        for (int i = 0; i <= n; i++)
        {
            var w = TrackMath.At(ride, len * i / n).Position;
            // Waypoints are children of the Tube object, which sits at the mouth and is turned by
            // _yaw, so they are stored relative to both. The path keeps the course-space point.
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
        // The exit run starts 1.5 past the tube and 0.5 lower, which undoes the lift given to the
        // ride's start. The last waypoint therefore lies 1 unit along that run and 0.8 above its
        // start.
        _pos = exit.Position + exitDir * 1.5f - Vector3.UnitY * 0.5f;
        _pos = R(_pos);
        // The heading may change only now, because the waypoints and the Tube object above were
        // placed with the entry heading.
        _yaw = ride.Yaw + ride.Turn;
        _pitch = 0;
        _ = entry;
        Finish();
        Begin("tube exit");
        // The exit is part of the tube, so its name is taken out of the course's kinds.
        _result.Kinds.Remove("tube exit");
        var outRun = Run(14, 0, wall: Math.Max(_walls, 1));
        CoinsAlong(outRun, "line", 4);
        Finish();
    }

    /// <summary>
    /// Undoes the parent's position and then its yaw. Only yaw is undone, so height differences
    /// come through unchanged.
    /// </summary>
    static Vector3 Local(Vector3 origin, float yawDeg, Vector3 world)
    {
        var d = world - origin;
        var q = Quaternion.Inverse(Rollaway.Engine.MathX.Euler(0, yawDeg, 0));
        return Vector3.Transform(d, q);
    }

    /// <summary>
    /// The pipe is laid without side walls. Coins zigzag unless the recipe names a pattern.
    /// </summary>
    void PipeRun(Segment s)
    {
        Begin("pipe", "PIPE_TRACK");
        float len = Len(s, 30);
        var p = Run(len, s.Slope, s.Turn, shape: PieceShape.Pipe, wall: 0);
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "zigzag" : s.Coins, s.Count);
        Finish();
    }

    /// <summary>
    /// Builds a walled pit, 7 units long, between two level runs, with a moving platform to carry
    /// the ball across. With the default depth of 2.5, heights relative to the runs are: side walls
    /// from 1.5 down to -3, floor top at -3.5, end walls from just below 0 down into the floor.
    /// </summary>
    void Lift(Segment s)
    {
        Begin("lift");
        var before = Run(6, 0, wall: Math.Max(_walls, 1));
        float depth = s.Drop > 0 ? s.Drop : 2.5f;
        float pit = 7;
        // Read after the entry run, so the pit is measured from that run's far end.
        var yaw = _yaw;
        var start = _pos;
        var fwd = Forward(yaw); var right = RightOf(yaw);
        // Pit walls either side and a floor far below the lift's lowest stop.
        _pieces.Add(Prop(PropShape.Box, start + fwd * (pit / 2) + right * (_width / 2 + 0.25f) + Vector3.UnitY * (0.5f - depth / 2), new Vector3(0.5f, depth + 2, pit + 0.2f), _color, new Vector3(0, yaw, 0), solid: true));
        // The offset adds half the wall's 0.5 thickness, which puts its inner face exactly at the
        // track edge.
        _pieces.Add(Prop(PropShape.Box, start + fwd * (pit / 2) - right * (_width / 2 + 0.25f) + Vector3.UnitY * (0.5f - depth / 2), new Vector3(0.5f, depth + 2, pit + 0.2f), _color, new Vector3(0, yaw, 0), solid: true));
        _pieces.Add(Prop(PropShape.Box, start + fwd * (pit / 2) - Vector3.UnitY * (depth + 1.2f), new Vector3(_width + 1, 0.4f, pit + 0.2f), "navy", new Vector3(0, yaw, 0), solid: true));
        // End walls close the pit below both runs, so a ball in the pit waits for the lift.
        foreach (var at in new[] { 0.25f, pit - 0.25f })
            _pieces.Add(Prop(PropShape.Box, start + fwd * at - Vector3.UnitY * ((depth + 1.2f) / 2 + 0.02f), new Vector3(_width, depth + 1.2f, 0.5f), "navy", new Vector3(0, yaw, 0), solid: true));
        // The platform is 0.5 thick, so its top starts at -depth and a rise of depth brings it
        // level with the runs. It is 5.8 long in the 6 units left between the end walls, a gap of
        // 0.1 at each end. Changing the pit or wall sizes means checking that gap.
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
        // No run covers the pit, so the path gets points at one third, two thirds and the far
        // edge, 0.5 above track level.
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

    /// <summary>
    /// Three equal parts climb at 9 degrees, run level and descend at 9 degrees, so the bridge ends
    /// at the height it began. Negative pitch goes up. Posts stand every 3 units from 1 unit in: an
    /// 8-unit part has them at 1, 4 and 7 on both sides.
    /// </summary>
    void Bridge(Segment s)
    {
        Begin("bridge", "BRIDGE_RAMP");
        float len = Len(s, 24);
        // Without a narrow value the bridge is 1.5 narrower than the track, and it can never be
        // wider: a track of 8 gives 6.5.
        float w = MathF.Min(_width, s.Narrow > 0 ? s.Narrow : _width - 1.5f);
        var up = Run(len / 3, -9, width: w, wall: 0.9f);
        var top = Run(len / 3, 0, width: w, wall: 0.9f);
        var down = Run(len / 3, 9, width: w, wall: 0.9f);
        // Widens back to the full track over 3 units, on top of len, so the next segment meets a
        // matching edge.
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
            // Dividing by n + 1 spaces the bumps evenly and keeps both ends clear: four on a
            // 26-unit run stand at 5.2, 10.4, 15.6 and 20.8.
            float d = p.Length * (i + 1) / (n + 1);
            // A ridge with 45-degree faces: it jolts the ball but a rolling ball always gets over it (the
            // level item's upright box face stops a slow ball dead).
            _items.Add(Obj($"Speed Bump {i}", R(At(p, d)), new Vector3(R(p.Pitch + 45), R(YawAt(p, d)), 0), components:
            [
                Tags("SPEED_BUMP"),
                MeshOf("Box", new Vector3(TrackMath.WidthAt(p, d) - 0.2f, 0.45f, 0.45f)),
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
        // The hammer frames stand 8 apart: the run between them is a little narrower.
        float w = MathF.Min(_width, 7.2f);
        // Narrows over 4 units to the hammer width, and a matching piece after the middle run
        // widens again. Hammers stand only on the middle run, where the width is constant.
        var taper = Run(4, s.Slope, width: _width, widthEnd: w, wall: Math.Max(_walls, 1.2f));
        var p = Run(Len(s, 30), s.Slope, width: w, wall: Math.Max(_walls, 1.2f));
        Run(4, s.Slope, width: w, widthEnd: _width, wall: Math.Max(_walls, 1.2f));
        int n = s.Count > 0 ? s.Count : 2;
        for (int i = 0; i < n; i++)
        {
            float d = p.Length * (i + 1) / (n + 1);
            if (!s.Horizontal)
                _items.Add(Tpl(Props + "Hammer Vertical", $"Hammer {i}", At(p, d), 0, null, new Vector3(R(p.Pitch), R(YawAt(p, d)), 0)));
            else
            {
                // Mirrored on every other one so the sweeps come from both sides.
                float yaw = YawAt(p, d) + (i % 2 == 0 ? 0 : 180);
                // A hammer turned by 180 degrees faces back along the track, so its pitch changes
                // sign to keep it lying along the same slope.
                _items.Add(Tpl(Props + "Hammer Horizontal", $"Hammer {i}", At(p, d), 0, null, new Vector3(i % 2 == 0 ? R(p.Pitch) : -R(p.Pitch), R(yaw), 0)));
            }
        }
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "line" : s.Coins, s.Count > 0 ? s.Count * 3 : 6);
        _ = taper;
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
            _items.Add(Tpl(Props + "Rotating Hurdle", $"Hurdle {i}", At(p, d), 0, null, new Vector3(R(p.Pitch), R(YawAt(p, d)), 0)));
        }
        // Three coins per hurdle; the fallback of 6 matches the default of two hurdles.
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "sides" : s.Coins, s.Count > 0 ? s.Count * 3 : 6);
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
            // Stacks alternate sides, a little over a quarter of the width from the centre: 2.3 on
            // a track of 8. This leaves the other side open to pass.
            _items.Add(Tpl(Props + "Box Stack", $"Box Stack {k}", At(p, d, side * (p.Width / 4 + 0.3f)), YawAt(p, d)));
        }
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "line" : s.Coins, s.Count);
        Finish();
    }

    void Pins(Segment s)
    {
        Begin("pins");
        var p = Run(Len(s, 22), 0, wall: Math.Max(_walls, 1));
        int racks = s.Count > 0 ? s.Count : 1;
        for (int k = 0; k < racks; k++)
        {
            // Racks start at 45% of the run and stay below 75%: three of them stand at 45, 55 and
            // 65%.
            float d = p.Length * (0.45f + 0.3f * k / Math.Max(1, racks));
            // A single rack stands in the middle; several alternate left and right by a fifth of
            // the width.
            float x = racks == 1 ? 0 : (k % 2 == 0 ? -1 : 1) * p.Width / 5;
            _items.Add(Tpl(Props + "Bowling Pins", $"Pins {k}", At(p, d, x), YawAt(p, d)));
        }
        CoinsAlong(p, "line", 4);
        Finish();
    }

    /// <summary>
    /// The pin's origin is at its foot. The collider is 1.5 tall and centred at 0.75, which covers
    /// the body from 0 to 1.1 and the head up to 1.49.
    /// </summary>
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
            // Each ball takes two random draws, distance first and then sideways position. Adding,
            // removing or swapping draws moves the later balls and whatever else uses _rng
            // afterwards.
            float d = p.Length * (0.3f + 0.5f * _rng.Float());
            // Centres stay 1 unit inside the edges, so a ball of radius 0.6 starts 0.4 clear of
            // them. It starts 0.65 up, just off the surface.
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
        // Only the exact text "left" picks the left side; an empty or other value means right.
        float side = s.Side == "left" ? -1 : 1;
        var at = At(p, p.Length * 0.35f, side * (p.Width / 2 + 3.5f), 0);
        // A plinth beside the track; the cannon leans over the track so its shots bounce across it.
        _pieces.Add(Prop(PropShape.Cylinder, at - new Vector3(0, 0.4f, 0), new Vector3(4, 0.8f, 4), "navy", solid: true));
        // The roll takes its sign from the side, so the cannon leans towards the track from either
        // one.
        _items.Add(Tpl(Props + "Ball Cannon", "Ball Cannon", at, 0, null, new Vector3(0, R(p.Yaw), R(side * 30))));
        CoinsAlong(p, "sides", 6);
        Finish();
    }

    void Train(Segment s)
    {
        Begin("train");
        var p = Run(Len(s, 40), s.Slope);
        float side = s.Side == "left" ? -1 : 1;
        // The rail's centre lies 6 units outside the track edge. It repeats the run's pitch,
        // length and turn, set 1.2 lower.
        float off = side * (p.Width / 2 + 6);
        // The rail beside the track, then the train running up and down it.
        _pieces.Add(new TrackPiece { Start = R(At(p, 0, off, -1.2f)), Yaw = p.Yaw, Pitch = p.Pitch, Length = p.Length, Turn = p.Turn, Width = 2.4f, Thickness = 0.4f, Color = Col("brown"), Edge = Col("grey"), Solid = false });
        // The motion sits on a parent object and the train is its child, so the train template is
        // carried along unchanged. On a 40-unit run the parent starts at 12 with a travel value of
        // 18.
        _items.Add(Obj("Train Run", R(At(p, p.Length * 0.3f, off, -1.2f)), new Vector3(R(p.Pitch), R(p.Yaw), 0), components:
        [
            Motion("Bob", TrackMath.At(p, 0).Forward, p.Length * 0.45f, s.Period > 0 ? s.Period : 9),
        ], children: [Tpl(Props + "Train", "Train", Vector3.Zero)]));
        CoinsAlong(p, string.IsNullOrEmpty(s.Coins) ? "line" : s.Coins, s.Count);
        Finish();
    }

    void Fireworks(Segment s)
    {
        Begin("fireworks");
        var p = Run(Len(s, 16), s.Slope, wall: Math.Max(_walls, 1));
        // The launchers stand at the middle of the run. Their width scale is the track width over
        // 6 but never below 1: a 9-unit track gives 1.5, and one narrower than 6 keeps the
        // template's size.
        var f = TrackMath.At(p, p.Length / 2);
        // Launchers across the track; their trigger stretched to its width.
        _items.Add(Tpl(Props + "Fireworks", "Fireworks", f.Position, YawAt(p, p.Length / 2), new Vector3(MathF.Max(1, p.Width / 6f), 1, 1)));
        CoinsAlong(p, "line", 4);
        Finish();
    }
}
