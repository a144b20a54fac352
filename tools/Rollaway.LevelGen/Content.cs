/*
 * Builds the JSON nodes of course files, with the colour and rounding helpers that go with them.
 * CourseBuilder makes TrackPiece values, Geometry turns them into JSON through Piece, Comp wraps
 * fields as a component, and Obj or Tpl places the result in the object tree. Many optional values
 * are written only when they differ from a default, so whoever reads the files must assume the
 * same defaults. The class holds only fixed tables, so its methods can be called in any order.
 */
using System.Numerics;
using Rollaway.Game;

namespace Rollaway.LevelGen;

/// <summary>Builders for the content-file shapes the courses use (objects, components, pieces).</summary>
public static class C
{
    /// <summary>
    /// Names are matched by ordinal comparison, so "Coral" is not found.
    /// </summary>
    public static readonly Dictionary<string, string> Colors = new(StringComparer.Ordinal)
    {
        ["coral"] = "#FF6F61", ["turquoise"] = "#1ECBE1", ["sunflower"] = "#FFC93C", ["violet"] = "#8E5CF7",
        ["pink"] = "#FF5FA2", ["lime"] = "#7BD84A", ["sky"] = "#4FA3FF", ["orange"] = "#FF8C2A",
        ["white"] = "#FFFFFF", ["gold"] = "#FFD23F", ["red"] = "#E8343B", ["navy"] = "#24307A",
        ["brown"] = "#9A6233", ["grey"] = "#9AA3B5", ["green"] = "#3DBE6B", ["black"] = "#2B2B33",
        ["cream"] = "#FFF1D6", ["water"] = "#3FB8F0",
    };

    /// <summary>
    /// Text starting with "#" is returned as it stands, without a check of its digits; any other
    /// name must be in the table or it throws.
    /// </summary>
    public static string Hex(string name) => name.StartsWith('#') ? name : Colors.TryGetValue(name, out var h) ? h : throw new InvalidDataException($"unknown colour \"{name}\"");

    public static JArr V(Vector3 v) => new([v.X, v.Y, v.Z]);
    public static JArr V(float x, float y, float z) => new([x, y, z]);

    /// <summary>
    /// Leaves out a position or rotation of zero, a scale of one and empty lists. Values are
    /// written unrounded, unlike in Tpl, so callers that want three decimals pass them through R
    /// first.
    /// </summary>
    public static JObj Obj(string name, Vector3? pos = null, Vector3? rot = null, Vector3? scale = null, IEnumerable<JNode>? components = null, IEnumerable<JNode>? children = null)
    {
        var o = new JObj().Set("name", name);
        if (pos is Vector3 p && p != Vector3.Zero) o.Set("position", V(p));
        if (rot is Vector3 r && r != Vector3.Zero) o.Set("rotation", V(r));
        if (scale is Vector3 s && s != Vector3.One) o.Set("scale", V(s));
        var comps = components?.ToList();
        if (comps != null && comps.Count > 0) o.Set("components", new JArr(comps));
        // The children may be a lazy sequence, such as CourseBuilder's fall detectors; copying it
        // runs it once and allows the count.
        var kids = children?.ToList();
        if (kids != null && kids.Count > 0) o.Set("children", new JArr(kids));
        return o;
    }

    /// <summary>An instance of a level item template ("LevelItems/Props/Coin").</summary>
    public static JObj Tpl(string template, string? name, Vector3 pos, float yaw = 0, Vector3? scale = null, Vector3? euler = null, IEnumerable<JNode>? overrides = null)
    {
        var o = new JObj().Set("template", template);
        if (name != null) o.Set("name", name);
        if (pos != Vector3.Zero) o.Set("position", V(R(pos)));
        // A given euler replaces the yaw altogether; the two are not added.
        var rot = euler ?? new Vector3(0, yaw, 0);
        if (rot != Vector3.Zero) o.Set("rotation", V(R(rot)));
        if (scale is Vector3 sc && sc != Vector3.One) o.Set("scale", V(R(sc)));
        var ov = overrides?.ToList();
        if (ov != null && ov.Count > 0) o.Set("overrides", new JArr(ov));
        return o;
    }

    public const string Props = "LevelItems/Props/";

    /// <summary>
    /// The type is set first and the fields follow in the order given.
    /// </summary>
    public static JObj Comp(string type, params (string Key, JNode Value)[] fields)
    {
        var o = new JObj().Set("type", type);
        foreach (var (k, v) in fields) o.Set(k, v);
        return o;
    }

    public static JObj Tags(string tag) => Comp("Tags", ("Tag", tag));

    public static JObj BoxCol(Vector3? size = null, Vector3? center = null, bool trigger = false)
    {
        var c = Comp("BoxCollider");
        if (trigger) c.Set("IsTrigger", true);
        if (center is Vector3 ce && ce != Vector3.Zero) c.Set("Center", V(ce));
        // A given size is written even when it is one on each axis; only null leaves it out.
        if (size is Vector3 s) c.Set("Size", V(s));
        return c;
    }

    public static JObj SphereCol(float radius, Vector3? center = null, bool trigger = false)
    {
        var c = Comp("SphereCollider");
        if (trigger) c.Set("IsTrigger", true);
        if (center is Vector3 ce && ce != Vector3.Zero) c.Set("Center", V(ce));
        c.Set("Radius", radius);
        return c;
    }

    /// <summary>
    /// A kinematic body ignores the mass argument and turns gravity off.
    /// </summary>
    public static JObj Body(float mass, bool kinematic = false)
    {
        var c = Comp("Rigidbody");
        if (kinematic) { c.Set("IsKinematic", true); c.Set("UseGravity", false); }
        else c.Set("Mass", mass);
        return c;
    }

    public static JObj Motion(string mode, Vector3 axis, float amplitude, float period, float phase = 0)
    {
        var c = Comp("CourseMotion", ("Mode", mode), ("Axis", V(axis)));
        // A "Spin" motion drops the amplitude argument; the other modes write it even when it is
        // zero.
        if (mode != "Spin") c.Set("Amplitude", amplitude);
        c.Set("Period", period);
        if (phase != 0) c.Set("Phase", phase);
        return c;
    }

    /// <summary>A primitive's mesh: shape "Box" takes a size, the round ones a radius and height.</summary>
    public static JObj MeshOf(string shape, Vector3? size = null, float radius = 0.5f, float height = 1f, int segments = 0)
    {
        var c = Comp("MeshFilter", ("Shape", shape));
        // Size applies to "Box" and "Plane" only, with one on each axis if none is given. Other
        // shapes ignore it and use the radius, plus the height unless they are a "Sphere".
        if (shape is "Box" or "Plane") c.Set("Size", V(size ?? Vector3.One));
        else
        {
            c.Set("Radius", radius);
            if (shape != "Sphere") c.Set("Height", height);
        }
        if (segments > 0) c.Set("Segments", segments);
        return c;
    }

    /// <summary>
    /// Gloss uses -1 for "not given" because 0 is a value worth writing; for emission and
    /// patternScale, 0 itself means "leave it out".
    /// </summary>
    public static JObj Renderer(string color, string? pattern = null, string? patternColor = null, float patternScale = 0, float emission = 0, float gloss = -1, bool shadow = false, bool transparent = false)
    {
        var m = new JObj().Set("Color", Hex(color));
        if (pattern != null) m.Set("Pattern", pattern);
        if (patternColor != null) m.Set("PatternColor", patternColor.StartsWith('#') ? patternColor : Hex(patternColor));
        if (patternScale > 0) m.Set("PatternScale", patternScale);
        if (transparent) m.Set("Transparent", true);
        if (emission > 0) m.Set("Emission", emission);
        if (gloss >= 0) m.Set("Gloss", gloss);
        var c = Comp("MeshRenderer", ("Material", m));
        if (shadow) c.Set("CastShadow", true);
        return c;
    }

    public static JObj Geometry(IEnumerable<TrackPiece> pieces, bool colliders = true)
    {
        var arr = new JArr(pieces.Select(Piece));
        var c = Comp("CourseGeometry", ("Pieces", arr));
        if (!colliders) c.Set("Colliders", false);
        return c;
    }

    /// <summary>
    /// Supplies the default thickness, so Piece follows a change to it. The other fields are tested
    /// against fixed values such as 0, Slab or white, so a new default for one of those needs a
    /// change in Piece as well.
    /// </summary>
    static readonly TrackPiece Defaults = new();

    public static JObj Piece(TrackPiece p)
    {
        var o = new JObj();
        if (p.Shape != PieceShape.Slab) o.Set("Shape", p.Shape.ToString());
        // The prop shape counts only for a Prop piece, and Box is implied when it is absent.
        if (p.Shape == PieceShape.Prop && p.Prop != PropShape.Box) o.Set("Prop", p.Prop.ToString());
        o.Set("Start", V(p.Start));
        if (p.Yaw != 0) o.Set("Yaw", p.Yaw);
        if (p.Pitch != 0) o.Set("Pitch", p.Pitch);
        o.Set("Length", p.Length);
        if (p.Turn != 0) o.Set("Turn", p.Turn);
        if (p.Bank != 0) o.Set("Bank", p.Bank);
        o.Set("Width", p.Width);
        if (p.WidthEnd != 0) o.Set("WidthEnd", p.WidthEnd);
        if (p.Thickness != Defaults.Thickness) o.Set("Thickness", p.Thickness);
        if (p.Wall != 0) o.Set("Wall", p.Wall);
        o.Set("Color", ColorHex(p.Color));
        // Compared after conversion to hex, so an edge that rounds to 255 in each channel counts
        // as white and is left out.
        if (ColorHex(p.Edge) != "#FFFFFF") o.Set("Edge", ColorHex(p.Edge));
        if (!p.Solid) o.Set("Solid", false);
        return o;
    }

    /// <summary>
    /// An unknown name throws in Hex before any parsing.
    /// </summary>
    public static Rollaway.Engine.Color Col(string name)
    {
        var h = Hex(name);
        Rollaway.Engine.Color.TryParseHex(h, out var c);
        return c;
    }

    public static string ColorHex(Rollaway.Engine.Color c)
    {
        // Clamping keeps each channel to two hex digits: 0.5 gives 127.5, which rounds to 128 or
        // "80", and 1.2 gives 306, held at 255 or "FF".
        int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
    }

    /// <summary>A primitive prop piece (merged into a scenery mesh).</summary>
    public static TrackPiece Prop(PropShape shape, Vector3 centre, Vector3 size, string color, Vector3? euler = null, string? edge = null, bool solid = false)
    {
        // A prop reuses the track fields: size X, Y and Z become Width, Thickness and Length, the
        // angles become Pitch, Yaw and Bank, and Start holds the centre rather than the beginning
        // of a run.
        var e = euler ?? Vector3.Zero;
        return new TrackPiece
        {
            Shape = PieceShape.Prop, Prop = shape, Start = R(centre), Width = R(size.X), Thickness = R(size.Y), Length = R(size.Z),
            Pitch = R(e.X), Yaw = R(e.Y), Bank = R(e.Z), Color = Col(color), Edge = Col(edge ?? "white"), Solid = solid,
        };
    }

    /// <summary>
    /// Rounds to three decimals with halves away from zero, so 0.0625 gives 0.063 and -0.0625 gives
    /// -0.063, where the default rounding to even would give 0.062. Mirrored coordinates therefore
    /// stay mirrored.
    /// </summary>
    public static float R(float v) => (float)Math.Round(v, 3, MidpointRounding.AwayFromZero);
    public static Vector3 R(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
}
