/*
 * Builds the decoration around a finished path, without colliders. Scenery scatters islands, tents
 * and clouds at random beside _path, keeping clear of _footprint; the ultra piece also gets
 * balloons, bunting and the particle emitters from Effects. The static helpers append shapes to a
 * shared list that becomes one Geometry, except Balloon, which returns its own moving object. It
 * reads _path, _footprint, _checkpoints and _width, so the track must be laid first. One random
 * generator is passed through the helpers, so adding or reordering draws changes everything placed
 * later.
 */
using System.Numerics;
using Rollaway.Game;
using static Rollaway.LevelGen.C;

namespace Rollaway.LevelGen;

public sealed partial class CourseBuilder
{
    /// <summary>
    /// A detail piece: support pillars, floating islands with trees and tents, clouds; the ultra piece adds
    /// balloons that bob and bunting. Scenery only: no colliders anywhere in it.
    /// </summary>
    JObj Scenery(string name, int count, bool ultra)
    {
        // The same recipe seed gives the same scenery, while the two pieces get different streams:
        // seed 2 gives 65 for mid and 69 for ultra.
        var rng = new Rng(_r.Seed * 31 + (ultra ? 7 : 3));
        var pieces = new List<TrackPiece>();
        var moving = new List<JNode>();
        // Pillars under the track every so often (mid only: the ultra piece adds to the mid one).
        if (!ultra)
        {
            // Takes points 6, 15, 24 and so on, stopping short of the end. The odd step flips the
            // parity of i each time, which alternates the colours.
            for (int i = 6; i < _path.Count - 4; i += 9)
            {
                var p = _path[i];
                // A pillar 24 high centred 13.6 below the path has its top 1.6 under it, so it
                // doesn't poke through the track.
                pieces.Add(Prop(PropShape.Cylinder, p + new Vector3(0, -1.6f - 12, 0), new Vector3(1.4f, 24, 1.4f), i % 2 == 0 ? "white" : "cream"));
            }
        }
        int placed = 0, tries = 0;
        // Rejected spots use up tries, so a crowded course ends with fewer props instead of
        // looping forever: a count of 14 allows 420 tries.
        while (placed < count && tries++ < count * 30)
        {
            int i = rng.Int(0, _path.Count);
            var at = _path[i];
            // The last point has no successor, so it takes the direction from the one before it.
            var dir = i + 1 < _path.Count ? _path[i + 1] - at : at - _path[Math.Max(0, i - 1)];
            dir.Y = 0;
            // Vertical or repeated points have no heading, and normalizing a zero vector would
            // give NaN positions.
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vector3.Normalize(dir);
            var side = new Vector3(dir.Z, 0, -dir.X) * (rng.Float() < 0.5f ? -1 : 1);
            float off = _width / 2 + rng.Range(9, 26);
            var spot = at + side * off + new Vector3(0, rng.Range(-12, -4), 0);
            float radius = 4;
            // Compares distance in plan only, so height doesn't excuse a spot: nothing is placed
            // above or below the track either. The margin is 4 for the prop plus 2 spare.
            if (_footprint.Any(f => Vector2.Distance(new Vector2(f.Pos.X, f.Pos.Z), new Vector2(spot.X, spot.Z)) < f.Radius + radius + 2)) continue;
            placed++;
            // Kind 3, the balloon, can be drawn only for the ultra piece.
            int kind = ultra ? rng.Int(0, 4) : rng.Int(0, 3);
            switch (kind)
            {
                case 0: Island(pieces, spot, rng); break;
                case 1: Tent(pieces, spot, rng); break;
                case 2: Cloud(pieces, spot + new Vector3(0, rng.Range(6, 14), 0), rng); break;
                default:
                    // At most eight balloons, since each is a separate moving object; further
                    // draws become clouds, which join the shared geometry.
                    if (moving.Count < 8) moving.Add(Balloon(spot + new Vector3(0, rng.Range(10, 18), 0), rng, moving.Count));
                    else Cloud(pieces, spot + new Vector3(0, 8, 0), rng);
                    break;
            }
        }
        if (ultra)
        {
            // Bunting strung between poles along the first stretch and before the end.
            foreach (int i in new[] { 4, Math.Max(5, _path.Count - 12) })
            {
                if (i + 6 >= _path.Count) continue;
                Bunting(pieces, _path[i], _path[i + 6], rng);
            }
        }
        var children = new List<JNode> { Obj("Scenery", components: [Geometry(pieces, colliders: false)]) };
        children.AddRange(moving);
        if (ultra) children.AddRange(Effects());
        return Obj(name, children: children);
    }

    /// <summary>Ultra only: confetti fountains beside the end line and sparkles beside the checkpoints.</summary>
    IEnumerable<JNode> Effects()
    {
        int k = 0;
        // Appending 00 as alpha makes particles fade out. The cap of 96 leaves room for the
        // confetti, where 40 a second living 1.6 seconds is 64 at once. Each emitter takes the
        // next k as its seed, so they don't all play alike.
        JObj Emitter(string name, Vector3 at, string start, string end, float rate, float speed, float size, bool additive, float gravity) =>
            Obj(name, R(at), components:
            [
                Comp("ParticleSystem", ("StartSpeed", speed), ("Spread", 30), ("EmissionRate", rate), ("Lifetime", 1.6f), ("StartColor", Hex(start)), ("EndColor", Hex(end) + "00"),
                    ("StartSize", size), ("EndSize", size * 0.4f), ("Gravity", V(0, gravity, 0)), ("MaxParticles", 96), ("Additive", additive), ("Seed", (double)(++k))),
            ]);
        // The indexes from the end reach back seven points, so very short paths get no confetti.
        if (_path.Count > 10)
        {
            var at = _path[^6];
            var dir = _path[^5] - _path[^7]; dir.Y = 0;
            // Falls back to the X axis when the neighbouring points give no horizontal direction.
            var side = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X)) : Vector3.UnitX;
            yield return Emitter("Confetti L", at - side * (_width / 2 + 2) + Vector3.UnitY, "pink", "sunflower", 40, 8, 0.6f, false, -3);
            yield return Emitter("Confetti R", at + side * (_width / 2 + 2) + Vector3.UnitY, "turquoise", "violet", 40, 8, 0.6f, false, -3);
        }
        foreach (var i in _checkpoints.Take(6))
        {
            // Clamps a checkpoint index that lies past the end to the last point.
            var at = _path[Math.Min(i, _path.Count - 1)];
            yield return Emitter($"Sparkles {i}", at + new Vector3(0, 4.5f, 0), "gold", "white", 10, 2, 0.25f, true, -1);
        }
    }

    static readonly string[] Bright = ["coral", "turquoise", "sunflower", "violet", "pink", "lime", "sky", "orange"];

    static void Island(List<TrackPiece> ps, Vector3 at, Rng rng)
    {
        float r = rng.Range(3, 5);
        ps.Add(Prop(PropShape.Cylinder, at, new Vector3(r * 2, 1.2f, r * 2), "green"));
        // Turned over to point down, the cone starts at -0.6, exactly where the grass disc ends.
        ps.Add(Prop(PropShape.Cone, at + new Vector3(0, -2.2f, 0), new Vector3(r * 2, 3.2f, r * 2), "brown", new Vector3(180, 0, 0)));
        int trees = rng.Int(1, 4);
        for (int t = 0; t < trees; t++)
        {
            var p = at + new Vector3(rng.Range(-r + 1, r - 1), 0.6f, rng.Range(-r + 1, r - 1));
            float h = rng.Range(2.5f, 4.5f);
            ps.Add(Prop(PropShape.Cylinder, p + new Vector3(0, 0.7f, 0), new Vector3(0.4f, 1.4f, 0.4f), "brown"));
            // The crown is centred half its height above the trunk's top at 1.4, so its base stays
            // on the trunk whatever h is.
            ps.Add(Prop(PropShape.Cone, p + new Vector3(0, 1.4f + h / 2, 0), new Vector3(2f, h, 2f), rng.Float() < 0.7f ? "green" : "lime"));
        }
    }

    static void Tent(List<TrackPiece> ps, Vector3 at, Rng rng)
    {
        var c1 = rng.Pick(Bright);
        ps.Add(Prop(PropShape.Cylinder, at, new Vector3(8, 0.8f, 8), "cream"));
        ps.Add(Prop(PropShape.Cylinder, at + new Vector3(0, 1.8f, 0), new Vector3(6, 2.8f, 6), "white"));
        // Each layer starts where the last one ends: wall 0.4 to 3.2, roof 3.2 to 6.0. Changing
        // one height means moving those above it.
        ps.Add(Prop(PropShape.Cone, at + new Vector3(0, 4.6f, 0), new Vector3(7, 2.8f, 7), c1));
        ps.Add(Prop(PropShape.Cylinder, at + new Vector3(0, 6.4f, 0), new Vector3(0.15f, 1.2f, 0.15f), "white"));
        ps.Add(Prop(PropShape.Box, at + new Vector3(0.45f, 6.8f, 0), new Vector3(0.8f, 0.45f, 0.05f), rng.Pick(Bright)));
    }

    static void Cloud(List<TrackPiece> ps, Vector3 at, Rng rng)
    {
        int n = rng.Int(3, 6);
        for (int i = 0; i < n; i++)
        {
            float s = rng.Range(2.2f, 4f);
            // Puffs sit 1.8 apart along X and are at least 2.2 wide, so they merge into one cloud.
            ps.Add(Prop(PropShape.Sphere, at + new Vector3(i * 1.8f - n * 0.9f, rng.Range(-0.4f, 0.6f), rng.Range(-0.8f, 0.8f)), new Vector3(s, s * 0.8f, s), "white"));
        }
    }

    static JObj Balloon(Vector3 at, Rng rng, int k)
    {
        var color = rng.Pick(Bright);
        var pieces = new List<TrackPiece>
        {
            Prop(PropShape.Sphere, new Vector3(0, 0, 0), new Vector3(2.2f, 2.6f, 2.2f), color),
            Prop(PropShape.Cone, new Vector3(0, -1.45f, 0), new Vector3(0.5f, 0.4f, 0.5f), color, new Vector3(180, 0, 0)),
            Prop(PropShape.Cylinder, new Vector3(0, -2.9f, 0), new Vector3(0.05f, 2.6f, 0.05f), "white"),
        };
        return Obj($"Balloon {k}", R(at), components:
        [
            Geometry(pieces, colliders: false),
            Motion("Bob", Vector3.UnitY, 1.5f, rng.Range(3.5f, 6f), rng.Float()),
        ]);
    }

    static void Bunting(List<TrackPiece> ps, Vector3 a, Vector3 b, Rng rng)
    {
        var dir = b - a; dir.Y = 0;
        // Ends less than one unit apart in plan give no usable direction, so nothing is hung.
        if (dir.LengthSquared() < 1) return;
        dir = Vector3.Normalize(dir);
        var side = new Vector3(dir.Z, 0, -dir.X);
        foreach (var sgn in new[] { -1f, 1f })
        {
            var p0 = a + side * sgn * 7.5f; var p1 = b + side * sgn * 7.5f;
            ps.Add(Prop(PropShape.Cylinder, p0 + new Vector3(0, 2.5f, 0), new Vector3(0.25f, 6, 0.25f), "white"));
            ps.Add(Prop(PropShape.Cylinder, p1 + new Vector3(0, 2.5f, 0), new Vector3(0.25f, 6, 0.25f), "white"));
            // Nine flags at tenths of the span; 0 and 10 are left out because the poles stand
            // there.
            for (int i = 1; i < 10; i++)
            {
                // The sine makes the line sag, from 5.2 at the poles to 4.6 in the middle.
                var q = Vector3.Lerp(p0, p1, i / 10f) + new Vector3(0, 5.2f - 0.6f * MathF.Sin(MathF.PI * i / 10f), 0);
                float yaw = MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI;
                // The flags are thin along the track's heading, so they show their broad side to a
                // ball coming along it, and are turned over to point down.
                ps.Add(Prop(PropShape.Cone, q, new Vector3(0.7f, 0.9f, 0.08f), Bright[(i + (int)(rng.Float() * 3)) % Bright.Length], new Vector3(180, yaw, 0)));
            }
        }
    }
}
