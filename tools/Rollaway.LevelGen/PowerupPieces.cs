/*
 * Builds the jetpack and tornado segments of a course. Both methods open with Begin, lay a run
 * through Stand, add a plinth to _pieces and a stand object to _items, then close with Finish. A
 * detector on each stand reaches its component through a text path made from SegmentPath and the
 * object's name, so the two must change together. The jetpack also borrows the builder's cursor to
 * lay a second slab in the sky, and puts it back before finishing.
 */
using System.Numerics;
using Rollaway.Game;
using static Rollaway.LevelGen.C;

namespace Rollaway.LevelGen;

/// <summary>
/// Power-up stands: the jetpack (a stand beside the track and a sky mini level ahead of it, flown to
/// and left through a fade) and the coin tornado (a stand that offers to pull every coin onto the ball).
/// </summary>
public sealed partial class CourseBuilder
{
    // A hook entry that calls a method of a component in this course's file.
    static JObj Call(string target, string method) => new JObj().Set("target", target).Set("method", method);

    /// <summary>
    /// Evaluated at each use, so it follows the current _segName; read it only between this
    /// segment's Begin and Finish.
    /// </summary>
    string SegmentPath => "/" + _r.Name + "/" + _segName;

    /// <summary>A straight run with a stand at its side: the ball near it raises the stand's offer.</summary>
    (TrackPiece Run, Vector3 At, float Yaw, float Side) Stand(Segment s)
    {
        var p = Run(Len(s, 22), s.Slope);
        CoinsAlong(p, s.Coins, s.Count);
        // Only "left" gives the left side; "right", an empty string or other text all give the
        // right.
        float side = s.Side == "left" ? -1 : 1;
        float d = p.Length * 0.4f;
        // Measured from the edge where the stand is, not from the starting width: a run 9 wide
        // there gives 4.5 + 1.6 = 6.1 from the centre line.
        float off = side * (TrackMath.WidthAt(p, d) / 2 + 1.6f);
        var at = TrackMath.At(p, d).Point(off, -0.5f);
        // Turns the stand to face the track: on the right of a run heading 0 the yaw is -90, which
        // looks back along -X.
        return (p, at, p.Yaw - side * 90, side);
    }

    // A round plinth under a stand, off the running surface.
    TrackPiece Plinth(Vector3 at) => Prop(PropShape.Cylinder, at - new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1, 2.4f), "white", solid: false);

    void JetpackPiece(Segment s)
    {
        Begin("jetpack");
        var (run, at, yaw, _) = Stand(s);
        _pieces.Add(Plinth(at));
        // Must repeat the name given to the object below, because the enter and exit hooks find
        // JetpackButton through this path.
        string stand = SegmentPath + "/Jetpack Stand";
        _items.Add(Obj("Jetpack Stand", R(at), new Vector3(0, R(yaw), 0), components:
        [
            Tags("JETPACK"),
            Comp("JetpackButton"),
            Comp("PlayerDetector", ("Range", 7.0), ("OnPlayerEnter", new JArr([Call(stand + "#JetpackButton", "SetButton")])), ("OnPlayerExit", new JArr([Call(stand + "#JetpackButton", "HideButton")]))),
            Comp("PropMotion", ("SpinSpeed", 60.0), ("BobHeight", 0.2), ("BobSpeed", 2.0)),
        ], children:
        [
            Obj("Tank L", new Vector3(-0.35f, 1.4f, 0), components: [MeshOf("Capsule", radius: 0.3f, height: 1.3f), Renderer("grey", gloss: 0.95f)]),
            Obj("Tank R", new Vector3(0.35f, 1.4f, 0), components: [MeshOf("Capsule", radius: 0.3f, height: 1.3f), Renderer("grey", gloss: 0.95f)]),
            Obj("Strap", new Vector3(0, 1.5f, 0.05f), components: [MeshOf("Box", new Vector3(1.1f, 0.25f, 0.5f)), Renderer("red")]),
            Obj("Flame L", new Vector3(-0.35f, 0.55f, 0), new Vector3(180, 0, 0), components: [MeshOf("Cone", radius: 0.22f, height: 0.6f), Renderer("orange", emission: 1)]),
            Obj("Flame R", new Vector3(0.35f, 0.55f, 0), new Vector3(180, 0, 0), components: [MeshOf("Cone", radius: 0.22f, height: 0.6f), Renderer("orange", emission: 1)]),
        ]));

        // The sky level: high above the course, a little ahead, along the course's heading.
        var fwd = new Vector3(MathF.Sin(_yaw * MathF.PI / 180), 0, MathF.Cos(_yaw * MathF.PI / 180));
        // Starts 18 units past the end of the run and 24 above it, so the slab does not hang over
        // the stand.
        var skyStart = R(TrackMath.At(run, run.Length).Position + fwd * 18 + Vector3.UnitY * 24);
        float length = 40, width = MathF.Max(_width, 9);
        // The cursor says where the next piece goes. Without this save and the restore below, the
        // next segment would continue from the sky slab instead of the run.
        var (pos, yawBefore, pitchBefore) = (_pos, _yaw, _pitch);
        _pos = skyStart;
        // Levels the slab even when the run below slopes.
        _pitch = 0;
        var slab = Piece(length, 0, width: width, wall: 1.5f, color: "sky");
        _pos = pos; _yaw = yawBefore; _pitch = pitchBefore;
        string sky = SegmentPath + "/Sky Level";
        var skyItems = new List<JNode>
        {
            Obj("StartPos", R(TrackMath.At(slab, 4).Point(0, 1.1f))),
            Obj("Sky End", R(TrackMath.At(slab, length - 3).Point(0, 1.5f)), new Vector3(0, R(_yaw), 0), components:
            [
                Comp("EventTrigger", ("BoxSize", V(width, 4, 2)), ("TriggerOneTimeOnly", true), ("OnTriggerEvent", new JArr([Call(sky + "#JetpackMiniLevel", "Land")]))),
            ]),
            Obj("Finish Arch", R(TrackMath.At(slab, length - 3).Point(0, 0)), new Vector3(0, R(_yaw), 0), children:
            [
                Obj("Post L", new Vector3(-width / 2 - 0.3f, 2, 0), components: [MeshOf("Cylinder", radius: 0.25f, height: 4), Renderer("gold", gloss: 0.9f)]),
                Obj("Post R", new Vector3(width / 2 + 0.3f, 2, 0), components: [MeshOf("Cylinder", radius: 0.25f, height: 4), Renderer("gold", gloss: 0.9f)]),
                Obj("Beam", new Vector3(0, 4.1f, 0), components: [MeshOf("Box", new Vector3(width + 1.2f, 0.4f, 0.4f)), Renderer("gold", "Stripes", "white", 3)]),
            ]),
        };
        // Eight coins from 8 to 32.5 along the slab, after the start point at 4 and before the
        // arch at 37.
        for (int i = 0; i < 8; i++)
        {
            float d = 8 + i * 3.5f;
            // The sine weaves the coins sideways but keeps them 1.8 inside the edges: at width 9
            // they stay within 2.7 of the centre.
            skyItems.Add(Coin(TrackMath.At(slab, d).Point(MathF.Sin(i * 0.9f) * (width / 2 - 1.8f), 1.0f)));
        }
        // The slab goes into this object's own Geometry, so it belongs to the sky level together
        // with its coins, arch and landing trigger.
        _items.Add(Obj("Sky Level", components:
        [
            Comp("JetpackMiniLevel", ("StartPos", sky + "/StartPos"), ("Tracker", sky + "#PlayerTracker")),
            Comp("PlayerTracker", ("_trackPlayer", false)),
            Geometry([slab]),
        ], children: skyItems));
        Finish();
    }

    void TornadoPiece(Segment s)
    {
        Begin("tornado");
        var (_, at, yaw, _) = Stand(s);
        _pieces.Add(Plinth(at));
        string stand = SegmentPath + "/Tornado Stand";
        var funnel = new List<JNode>();
        for (int i = 0; i < 5; i++)
        {
            // Rings widen as they rise, from radius 0.35 at height 0.6 to 1.23 at height 2.8,
            // which gives the funnel its shape; the coin floats above at 3.6.
            float r = 0.35f + i * 0.22f;
            funnel.Add(Obj("Ring " + (i + 1), new Vector3(0, 0.6f + i * 0.55f, 0), new Vector3(90, 0, 0), components: [MeshOf("Torus", radius: r, height: 0.09f), Renderer(i % 2 == 0 ? "violet" : "white", emission: 0.3f)]));
        }
        funnel.Add(Obj("Coin", new Vector3(0, 3.6f, 0), new Vector3(90, 0, 0), components: [MeshOf("Cylinder", radius: 0.45f, height: 0.12f), Renderer("gold", emission: 0.4f, gloss: 0.9f)]));
        _items.Add(Obj("Tornado Stand", R(at), new Vector3(0, R(yaw), 0), components:
        [
            Tags("TORNADO"),
            Comp("Tornado"),
            Comp("PlayerDetector", ("Range", 8.0), ("OnPlayerEnter", new JArr([Call(stand + "#Tornado", "ActivivateTornadoButton")])), ("OnPlayerExit", new JArr([Call(stand + "#Tornado", "HideTornadoButton")]))),
            Comp("PropMotion", ("SpinSpeed", 200.0)),
        ], children: funnel));
        Finish();
    }
}
