/*
 * Checks that CourseGeometry turns track pieces into colliders and a mesh that agree with the
 * ideal surface computed by TrackMath. Build creates an activated segment in a fresh runtime; the
 * tests then cast physics rays at it and compare the hits with TrackMath frames. The scenery test
 * does its own set-up, since it has to switch colliders off before activation.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game.Tests.Courses;

public class CourseGeometryTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it, hence the `using var _ = rt` in
    /// the tests.
    /// </summary>
    static (Runtime, CourseGeometry) Build(params TrackPiece[] pieces)
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        var o = new SceneObject(rt, "Segment");
        o.SetActive(false); // pieces are set before Awake, as content does
        var g = o.AddComponent<CourseGeometry>();
        g.Pieces.AddRange(pieces);
        o.SetActive(true);
        rt.Tick(1 / 50f);
        return (rt, g);
    }

    [Fact]
    public void A_straight_sloped_run_is_one_box_and_one_mesh()
    {
        var (rt, g) = Build(new TrackPiece { Start = new Vector3(0, -0.5f, 0), Length = 30, Pitch = 5, Width = 9 });
        using var _ = rt;
        Assert.Equal(1, g.ColliderCount);
        Assert.NotNull(g.SceneObject.GetComponent<MeshFilter>()?.Mesh);
        // The box's top is the running surface: a ray at the middle of the run lands where the frame says.
        var mid = TrackMath.At(g.Pieces[0], 15).Position;
        Assert.True(PhysicsWorld.Of(rt).Raycast(mid + Vector3.UnitY * 3, -Vector3.UnitY, out var hit, 6f));
        Assert.Equal(mid.Y, hit.Point.Y, 0.02f);
    }

    [Theory]
    [InlineData(90f, 20f, 0f)]
    [InlineData(-75f, 16f, 8f)]
    [InlineData(120f, 24f, 6f)]
    public void Curves_are_covered_edge_to_edge_without_steps(float turn, float radius, float bank)
    {
        // Arc length is radius times the angle in radians: 20 at 90 degrees gives about 31.4. Abs
        // keeps it positive for turns the other way.
        var p = new TrackPiece { Start = Vector3.Zero, Length = radius * MathF.Abs(turn) * MathF.PI / 180, Turn = turn, Bank = bank, Width = 8, Pitch = 2, Wall = 1 };
        var (rt, g) = Build(p);
        using var _ = rt;
        Assert.True(g.ColliderCount > 10);
        var world = PhysicsWorld.Of(rt);
        // Dense rays across and along the surface: every one hits within a hair of the ideal surface.
        for (float s = 0.2f; s < p.Length - 0.2f; s += 0.37f)
        {
            var f = TrackMath.At(p, s);
            // With width 8 the edge lies at 4, so samples stop about 0.4 short of it on each side.
            for (float x = -3.6f; x <= 3.6f; x += 0.6f)
            {
                var ideal = f.Point(x, 0);
                // Cast along the frame's own up axis, since on a banked or pitched surface a
                // vertical ray would meet it away from the ideal point.
                Assert.True(world.Raycast(ideal + f.Up * 2, -f.Up, out var hit, 4f), $"hole at s={s} x={x}");
                Assert.True(Vector3.Distance(hit.Point, ideal) < 0.06f, $"step of {Vector3.Distance(hit.Point, ideal):0.000} at s={s} x={x}");
            }
        }
    }

    [Fact]
    public void Scenery_pieces_have_no_colliders()
    {
        var rt = new Runtime();
        using var _ = rt;
        rt.MakeCurrent();
        var o = new SceneObject(rt, "Scenery");
        o.SetActive(false);
        var g = o.AddComponent<CourseGeometry>();
        g.Colliders = false;
        g.Pieces.Add(new TrackPiece { Shape = PieceShape.Prop, Prop = PropShape.Box, Width = 2, Thickness = 2, Length = 2 });
        // Has the default shape, which does get colliders in the tests above, so an empty result
        // comes from the flag and not from the shape.
        g.Pieces.Add(new TrackPiece { Length = 10 });
        o.SetActive(true);
        rt.Tick(1 / 50f);
        Assert.Empty(o.GetComponentsInChildren<Collider>());
        // A plain box takes 12 triangles, so a higher count means the mesh holds more than that.
        Assert.True(o.GetComponent<MeshFilter>()!.Mesh!.TriangleCount > 12);
    }
}
