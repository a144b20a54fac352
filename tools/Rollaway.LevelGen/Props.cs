/*
 * Stands fairground props beside a run and models them from simple shapes. PropsBeside looks each
 * tag up in Fair, spaces the props along the run and adds a plinth and a template item for each.
 * Fairground turns a tag into an object: still shapes collect in one list and become a single
 * Model child, while moving or transparent parts become children of their own. Figure draws the
 * body shared by the clown, the clown box and the unicycle. The models have no colliders.
 */
using System.Numerics;
using Rollaway.Game;
using static Rollaway.LevelGen.C;

namespace Rollaway.LevelGen;

public sealed partial class CourseBuilder
{
    /// <summary>Fairground props with sound zones, standing beside a run (never on it).</summary>
    static readonly Dictionary<string, (string Template, float Off, float Plinth)> Fair = new()
    {
        ["FERRIS_WHEEL"] = ("Ferris Wheel", 8, 6), ["AQUARIUM"] = ("Aquarium", 5, 5), ["BUMPER_CAR"] = ("Bumper Car", 4.5f, 4.5f),
        ["HORSE_RIDE"] = ("Horse Ride", 7, 8), ["DOLPHIN"] = ("Dolphin", 5.5f, 5.5f), ["CLOWN"] = ("Clown", 3.5f, 3),
        ["ELEPHANT"] = ("Elephant", 5, 6), ["MONKEY"] = ("Monkey", 3.5f, 3), ["UNICYCLE"] = ("Unicycle", 3.5f, 3),
        ["CLOWN_BOX"] = ("Clown Box", 3, 3),
    };

    /// <summary>Fairground props with sound zones on plinths beside a run (never on it), facing the track.</summary>
    void PropsBeside(TrackPiece p, Segment s)
    {
        // Counts the props placed so far; it sets the spacing, the alternating side and the plinth
        // colour, so it must advance once per prop.
        int k = 0;
        foreach (var tag in s.Props)
        {
            // Tags must match the table's upper-case keys exactly; a misspelt one stops the build
            // and names the recipe, rather than leaving the prop out.
            if (!Fair.TryGetValue(tag, out var f)) throw new InvalidDataException($"{_r.Name}: unknown prop \"{tag}\"");
            // A recipe that names no side gets alternating sides, starting on the right.
            float side = s.Side == "left" ? -1 : s.Side == "right" ? 1 : (k % 2 == 0 ? 1 : -1);
            // Dividing by one more than the count keeps props away from both ends: three props on
            // a run of 40 stand at 10, 20 and 30.
            float d = p.Length * (k + 1) / (s.Props.Length + 1);
            // Off plus 1 must be at least Plinth, or the plinth reaches under the track. On a run
            // 9 wide the horse ride is centred at 4.5 + 1 + 7 = 12.5, and its plinth of radius 8
            // just touches the edge at 4.5.
            float off = side * (TrackMath.WidthAt(p, d) / 2 + 1 + f.Off);
            var at = At(p, d, off, -0.6f);
            float face = YawAt(p, d) - side * 90;
            // The plinth is 1 high and centred 0.5 below the prop's origin, so its top is level
            // with the model's base.
            _pieces.Add(Prop(PropShape.Cylinder, at - new Vector3(0, 0.5f, 0), new Vector3(f.Plinth * 2, 1, f.Plinth * 2), k % 2 == 0 ? "cream" : "white", solid: false));
            _items.Add(Tpl(Props + f.Template, null, at, face));
            // Records the tag in readable form, so "FERRIS_WHEEL" is added as "ferris wheel".
            _result.Kinds.Add(tag.ToLowerInvariant().Replace('_', ' '));
            k++;
        }
    }

    /// <summary>
    /// Models are built around their own origin with the base near y = 0 and the front towards +Z;
    /// position and yaw are applied once, on the returned root. A tag without a case adds no
    /// shapes.
    /// </summary>
    JObj Fairground(string tag, Vector3 at, float yaw)
    {
        var ps = new List<TrackPiece>();
        var extra = new List<JNode>();
        // Turns "FERRIS_WHEEL" into "Ferris Wheel", the spelling Fair uses for its templates. Two
        // underscores in a row would give an empty word and fail on w[0].
        string Name(string t) => string.Join(' ', t.Split('_').Select(w => w[0] + w[1..].ToLowerInvariant()));
        switch (tag)
        {
            case "FERRIS_WHEEL":
            {
                ps.Add(Prop(PropShape.Box, new Vector3(0, 0.4f, 0), new Vector3(8, 0.8f, 4), "navy"));
                // One pair of legs on each side of the wheel. The 22 degree lean brings the tops
                // of each pair together near x = 0, just under the hub at 9.5.
                foreach (var z in new[] { -1.2f, 1.2f })
                {
                    ps.Add(Prop(PropShape.Box, new Vector3(-1.8f, 4.5f, z), new Vector3(0.5f, 9, 0.5f), "white", new Vector3(0, 0, -22)));
                    ps.Add(Prop(PropShape.Box, new Vector3(1.8f, 4.5f, z), new Vector3(0.5f, 9, 0.5f), "white", new Vector3(0, 0, 22)));
                }
                // Wheel parts are placed around the hub at zero, not at their final height, so
                // that the spin turns them about the hub.
                var wheel = new List<TrackPiece> { Prop(PropShape.Cylinder, Vector3.Zero, new Vector3(1.4f, 3.2f, 1.4f), "sunflower", new Vector3(90, 0, 0)) };
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    // Angles run clockwise from straight up: i = 2 gives 90 degrees and the
                    // direction (1, 0, 0).
                    var dir = new Vector3(MathF.Sin(a * MathF.PI / 180), MathF.Cos(a * MathF.PI / 180), 0);
                    // A spoke 6.6 long centred at 3.3 reaches from the hub to the cab; the roll of
                    // -a lines it up with dir.
                    wheel.Add(Prop(PropShape.Box, dir * 3.3f, new Vector3(0.25f, 6.6f, 0.25f), "white", new Vector3(0, 0, -a)));
                    wheel.Add(Prop(PropShape.Box, dir * 6.6f, new Vector3(1.4f, 1.2f, 1.6f), PropColors[i % PropColors.Length]));
                    wheel.Add(Prop(PropShape.Box, dir * 6.6f + new Vector3(0, 0.75f, 0), new Vector3(1.6f, 0.25f, 1.8f), "white"));
                }
                // At hub height 9.5 the lowest cab ends at 9.5 - 6.6 - 0.6 = 2.3, clear of the
                // base, whose top is at 0.8.
                extra.Add(Obj("Wheel", new Vector3(0, 9.5f, 0), components: [Geometry(wheel, colliders: false), Motion("Spin", Vector3.UnitZ, 0, 14)]));
                break;
            }
            case "AQUARIUM":
            {
                ps.Add(Prop(PropShape.Box, new Vector3(0, 0.4f, 0), new Vector3(7, 0.8f, 4), "navy"));
                ps.Add(Prop(PropShape.Box, new Vector3(0, 5.2f, 0), new Vector3(7, 0.4f, 4), "navy"));
                for (int i = 0; i < 5; i++)
                {
                    // Spreads five fish from x = -2.4 to 2.4, cycling through heights 1.6, 2.7 and
                    // 3.8 and alternating in depth, so they don't form a row. New values must stay
                    // inside the glass, which spans 3.4 each way in x and 1.9 in z.
                    var c = new Vector3(-2.4f + i * 1.2f, 1.6f + (i % 3) * 1.1f, (i % 2) * 0.8f - 0.4f);
                    var col = PropColors[(i + 2) % PropColors.Length];
                    ps.Add(Prop(PropShape.Sphere, c, new Vector3(0.9f, 0.55f, 0.4f), col));
                    ps.Add(Prop(PropShape.Cone, c + new Vector3(-0.6f, 0, 0), new Vector3(0.45f, 0.5f, 0.2f), col, new Vector3(0, 0, 90)));
                }
                // The glass needs a transparent renderer of its own, so it can't join the solid
                // shapes. It spans y = 0.6 to 5.0, sinking slightly into the base and meeting the
                // underside of the lid.
                extra.Add(Obj("Glass", new Vector3(0, 2.8f, 0), components: [MeshOf("Box", new Vector3(6.8f, 4.4f, 3.8f)), Renderer("#4FC3F7", transparent: true, gloss: 0.9f)]));
                break;
            }
            case "BUMPER_CAR":
            {
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(10, 0.6f, 10), "grey", edge: "white"));
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(10.4f, 0.3f, 10.4f), "sunflower"));
                var cars = new List<TrackPiece>();
                for (int i = 0; i < 3; i++)
                {
                    float a = i * 120f * MathF.PI / 180;
                    var c = new Vector3(MathF.Sin(a) * 3, 1.1f, MathF.Cos(a) * 3);
                    // The extra 90 degrees points each car along the circle instead of outwards:
                    // the first, at (0, 3), heads along +X.
                    cars.Add(Prop(PropShape.Box, c, new Vector3(1.6f, 0.7f, 2.2f), PropColors[i * 2 % PropColors.Length], new Vector3(0, i * 120 + 90, 0)));
                    cars.Add(Prop(PropShape.Cylinder, c + new Vector3(0, 1.4f, 0), new Vector3(0.12f, 2.2f, 0.12f), "white"));
                    cars.Add(Prop(PropShape.Sphere, c + new Vector3(0, 0.7f, 0), new Vector3(0.7f, 0.7f, 0.7f), "cream"));
                }
                // The cars are placed around this object's origin, so one spin about Y carries
                // them all round the floor.
                extra.Add(Obj("Cars", components: [Geometry(cars, colliders: false), Motion("Spin", Vector3.UnitY, 0, 7)]));
                break;
            }
            case "HORSE_RIDE":
            {
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(9, 0.8f, 9), "pink", edge: "white"));
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 3, 0), new Vector3(1, 5, 1), "gold"));
                ps.Add(Prop(PropShape.Cone, new Vector3(0, 6.4f, 0), new Vector3(10, 2.2f, 10), "red"));
                ps.Add(Prop(PropShape.Sphere, new Vector3(0, 7.7f, 0), new Vector3(0.8f, 0.8f, 0.8f), "sunflower"));
                var horses = new List<TrackPiece>();
                for (int i = 0; i < 4; i++)
                {
                    float a = i * 90f * MathF.PI / 180;
                    var c = new Vector3(MathF.Sin(a) * 3.2f, 2, MathF.Cos(a) * 3.2f);
                    // As with the bumper cars, adding 90 makes each horse face along its circle.
                    float hy = i * 90 + 90;
                    horses.Add(Prop(PropShape.Cylinder, c + new Vector3(0, 1.5f, 0), new Vector3(0.15f, 5, 0.15f), "gold"));
                    horses.Add(Prop(PropShape.Box, c, new Vector3(0.6f, 0.8f, 1.8f), "white", new Vector3(0, hy, 0)));
                    // The head's offset is given in the horse's own frame and must be turned by
                    // the same yaw as the body, or it would come loose. For the first horse, at
                    // yaw 90, 0.9 forward becomes 0.9 along X.
                    horses.Add(Prop(PropShape.Box, c + Vector3.Transform(new Vector3(0, 0.6f, 0.9f), Rollaway.Engine.MathX.Euler(0, hy, 0)), new Vector3(0.45f, 0.9f, 0.5f), "white", new Vector3(-25, hy, 0)));
                }
                extra.Add(Obj("Ride", components: [Geometry(horses, colliders: false), Motion("Spin", Vector3.UnitY, 0, 9)]));
                break;
            }
            case "DOLPHIN":
            {
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(8, 1, 8), "white"));
                // The water's top is at 1.07, a little above the white basin's 1.0, so the two
                // surfaces don't coincide and flicker.
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 1.02f, 0), new Vector3(7, 0.1f, 7), "water"));
                // Modelled around its own centre with the snout towards +Z; the object below lifts
                // it over the water, tips the snout up and makes it bob.
                var dolphin = new List<TrackPiece>
                {
                    Prop(PropShape.Sphere, Vector3.Zero, new Vector3(1.1f, 1.1f, 3), "sky"),
                    Prop(PropShape.Cone, new Vector3(0, -0.1f, 1.8f), new Vector3(0.4f, 0.9f, 0.4f), "sky", new Vector3(90, 0, 0)),
                    Prop(PropShape.Cone, new Vector3(0, 0.7f, -0.1f), new Vector3(0.2f, 0.8f, 0.7f), "sky"),
                    Prop(PropShape.Box, new Vector3(0, 0, -1.6f), new Vector3(1.4f, 0.15f, 0.5f), "sky"),
                    Prop(PropShape.Sphere, new Vector3(0.4f, 0.25f, 1.0f), new Vector3(0.18f, 0.18f, 0.18f), "black"),
                    Prop(PropShape.Sphere, new Vector3(-0.4f, 0.25f, 1.0f), new Vector3(0.18f, 0.18f, 0.18f), "black"),
                };
                extra.Add(Obj("Dolphin", new Vector3(0, 1.6f, 0), new Vector3(-20, 0, 0), components: [Geometry(dolphin, colliders: false), Motion("Bob", Vector3.UnitY, 2.2f, 3)]));
                break;
            }
            case "CLOWN_BOX":
            {
                ps.Add(Prop(PropShape.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), "violet", edge: "sunflower"));
                ps.Add(Prop(PropShape.Box, new Vector3(0, 2.1f, -0.6f), new Vector3(2.1f, 0.2f, 2.1f), "sunflower", new Vector3(-35, 0, 0)));
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 2.6f, 0), new Vector3(0.3f, 1.2f, 0.3f), "grey"));
                // A lift of 1.8 puts the bottom of the body at 2.1, just above the box top at 2.0.
                // Being non-zero, it also leaves out the figure's own foot disc.
                Figure(ps, "red", "lime", hat: "sunflower", nose: true, lift: 1.8f);
                break;
            }
            // With no lift, the clown stands on the foot disc that Figure adds.
            case "CLOWN": Figure(ps, "red", "sunflower", hat: "violet", nose: true); break;
            case "UNICYCLE":
            {
                Figure(ps, "turquoise", "pink", hat: "coral", nose: true, lift: 2.2f);
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.15f, 1.6f, 0.15f), "grey"));
                // A separate object because it moves while the rider stays still. Radius and
                // centre height are both 0.6, so the rim rests at y = 0; the 90 degree roll lays
                // the axle along X.
                extra.Add(Obj("Wheel", new Vector3(0, 0.6f, 0), new Vector3(0, 0, 90), components: [MeshOf("Cylinder", radius: 0.6f, height: 0.2f, segments: 16), Renderer("black", "Stripes", "white", 4), Motion("Swing", Vector3.UnitY, 30, 2)]));
                break;
            }
            case "ELEPHANT":
            {
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(5, 0.8f, 5), "sunflower", edge: "white"));
                ps.Add(Prop(PropShape.Sphere, new Vector3(0, 2.6f, 0), new Vector3(2.8f, 2.4f, 3.6f), "grey"));
                ps.Add(Prop(PropShape.Sphere, new Vector3(0, 3.4f, 1.9f), new Vector3(1.9f, 1.9f, 1.9f), "grey"));
                ps.Add(Prop(PropShape.Sphere, new Vector3(1.2f, 3.5f, 1.7f), new Vector3(0.3f, 1.6f, 1.4f), "pink"));
                ps.Add(Prop(PropShape.Sphere, new Vector3(-1.2f, 3.5f, 1.7f), new Vector3(0.3f, 1.6f, 1.4f), "pink"));
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 2.5f, 3.0f), new Vector3(0.5f, 1.8f, 0.5f), "grey", new Vector3(20, 0, 0)));
                ps.Add(Prop(PropShape.Sphere, new Vector3(0.45f, 3.8f, 2.75f), new Vector3(0.25f, 0.25f, 0.25f), "black"));
                ps.Add(Prop(PropShape.Sphere, new Vector3(-0.45f, 3.8f, 2.75f), new Vector3(0.25f, 0.25f, 0.25f), "black"));
                // Legs run from 0.5 to 2.1, overlapping both the stand, whose top is at 0.8, and
                // the belly, which starts at 1.4, so no gaps show.
                foreach (var (x, z) in new[] { (-0.8f, -1), (0.8f, -1), (-0.8f, 1), (0.8f, 1f) })
                    ps.Add(Prop(PropShape.Cylinder, new Vector3(x, 1.3f, z), new Vector3(0.8f, 1.6f, 0.8f), "grey"));
                ps.Add(Prop(PropShape.Cone, new Vector3(0, 4.2f, 0.2f), new Vector3(1.2f, 1.2f, 1.2f), "violet"));
                break;
            }
            case "MONKEY":
            {
                ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.4f, 5, 0.4f), "white"));
                ps.Add(Prop(PropShape.Box, new Vector3(0, 0.2f, 0), new Vector3(2, 0.4f, 2), "navy"));
                // Built around its own origin, slightly in front of the pole, so the whole animal
                // can bob as one object near the pole's top.
                var monkey = new List<TrackPiece>
                {
                    Prop(PropShape.Sphere, new Vector3(0, 0, 0.3f), new Vector3(1.2f, 1.4f, 1.0f), "brown"),
                    Prop(PropShape.Sphere, new Vector3(0, 1.1f, 0.4f), new Vector3(1.1f, 1.0f, 1.0f), "brown"),
                    Prop(PropShape.Sphere, new Vector3(0, 1.0f, 0.85f), new Vector3(0.75f, 0.6f, 0.3f), "cream"),
                    Prop(PropShape.Sphere, new Vector3(0.6f, 1.3f, 0.4f), new Vector3(0.45f, 0.45f, 0.2f), "cream"),
                    Prop(PropShape.Sphere, new Vector3(-0.6f, 1.3f, 0.4f), new Vector3(0.45f, 0.45f, 0.2f), "cream"),
                    Prop(PropShape.Sphere, new Vector3(0.2f, 1.3f, 0.9f), new Vector3(0.15f, 0.2f, 0.1f), "black"),
                    Prop(PropShape.Sphere, new Vector3(-0.2f, 1.3f, 0.9f), new Vector3(0.15f, 0.2f, 0.1f), "black"),
                    Prop(PropShape.Cylinder, new Vector3(0, -0.2f, -0.4f), new Vector3(0.15f, 1.6f, 0.15f), "brown", new Vector3(-60, 0, 0)),
                };
                extra.Add(Obj("Monkey", new Vector3(0, 4.6f, 0), components: [Geometry(monkey, colliders: false), Motion("Bob", Vector3.UnitY, 0.6f, 1.4f)]));
                break;
            }
        }
        // Still shapes share one Geometry; the parts in extra stay beside it as children, so their
        // motion doesn't move the model while the root's position and yaw reach both.
        var children = new List<JNode> { Obj("Model", components: [Geometry(ps, colliders: false)]) };
        children.AddRange(extra);
        return Obj(Name(tag), R(at), new Vector3(0, R(yaw), 0), components: [Tags(tag)], children: children);
    }

    /// <summary>
    /// Appends a figure to the caller's list. Lift raises the whole body, for callers that supply
    /// their own support underneath.
    /// </summary>
    static void Figure(List<TrackPiece> ps, string body, string hair, string hat, bool nose, float lift = 0)
    {
        var u = new Vector3(0, lift, 0);
        // Only an unlifted figure gets a foot disc; a lifted one would leave it on the ground,
        // inside the box or around the wheel.
        if (lift == 0) ps.Add(Prop(PropShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(2.4f, 0.4f, 2.4f), "navy"));
        ps.Add(Prop(PropShape.Cone, u + new Vector3(0, 1.4f, 0), new Vector3(1.6f, 2.2f, 1.6f), body));
        ps.Add(Prop(PropShape.Sphere, u + new Vector3(0, 2.9f, 0), new Vector3(1.1f, 1.1f, 1.1f), "cream"));
        ps.Add(Prop(PropShape.Sphere, u + new Vector3(0.55f, 2.9f, -0.1f), new Vector3(0.6f, 0.6f, 0.6f), hair));
        ps.Add(Prop(PropShape.Sphere, u + new Vector3(-0.55f, 2.9f, -0.1f), new Vector3(0.6f, 0.6f, 0.6f), hair));
        if (nose) ps.Add(Prop(PropShape.Sphere, u + new Vector3(0, 2.85f, 0.55f), new Vector3(0.3f, 0.3f, 0.3f), "red"));
        ps.Add(Prop(PropShape.Cone, u + new Vector3(0, 3.75f, 0), new Vector3(0.7f, 0.9f, 0.7f), hat));
        // The arms mirror each other: x and roll change sign together, so change both lines alike.
        ps.Add(Prop(PropShape.Box, u + new Vector3(0.9f, 2.0f, 0), new Vector3(0.3f, 1.2f, 0.3f), body, new Vector3(0, 0, 40)));
        ps.Add(Prop(PropShape.Box, u + new Vector3(-0.9f, 2.0f, 0), new Vector3(0.3f, 1.2f, 0.3f), body, new Vector3(0, 0, -40)));
    }
}
