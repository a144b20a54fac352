/*
 * Checks the geometry of generated meshes and the bookkeeping of particle systems. The mesh tests
 * build primitives and triangle lists, then compare winding, normals and bounds with values worked
 * out from the sizes, and check how mesh filters share a mesh and offer it to physics. The
 * particle tests build a configured system through Make and drive it with Simulate, so emission,
 * lifetimes and motion depend on the given time steps and not on a clock.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Each name is matched in Make and again in the table of expected bounds. Both fall back to
    /// the torus, so a new shape needs an arm in both.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "cone", "capsule", "plane", "torus" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(2, 4, 6)),
        "sphere" => Mesh.Sphere(1.5f),
        "cylinder" => Mesh.Cylinder(1, 3),
        "cone" => Mesh.Cone(1, 2),
        "capsule" => Mesh.Capsule(0.5f, 3),
        "plane" => Mesh.Plane(4, 8, 3),
        _ => Mesh.Torus(2, 0.5f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_unit_outward_normals_front_facing_triangles_and_tight_bounds(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UVs.Length);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        // The middle of the bounds stands in for the centre of the shape, which serves the outward
        // test on the convex ones.
        var centre = (m.Bounds.Min + m.Bounds.Max) / 2;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
            var fn = Mesh.FaceNormal(a, b, c);
            // Only the sign of the dot product counts, so the sum of the three corner normals need
            // not be scaled to unit length.
            var vn = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(fn, vn) > 0, $"{shape}: triangle {t / 3} winds against its normals");
            // Convex shapes: every face points away from the centre.
            if (shape is "box" or "sphere" or "cylinder" or "cone")
                Assert.True(Vector3.Dot(fn, (a + b + c) / 3 - centre) > -1e-4f, $"{shape}: triangle {t / 3} faces inward");
        }
        // Half extents follow from the sizes in Make. The capsule's height of 3 includes both
        // caps, giving 1.5 up and down, and the torus reaches 2 + 0.5 = 2.5 sideways but 0.5 in
        // height.
        var expected = shape switch
        {
            "box" => (new Vector3(-1, -2, -3), new Vector3(1, 2, 3)),
            "sphere" => (new Vector3(-1.5f), new Vector3(1.5f)),
            "cylinder" => (new Vector3(-1, -1.5f, -1), new Vector3(1, 1.5f, 1)),
            "cone" => (new Vector3(-1, -1, -1), new Vector3(1, 1, 1)),
            "capsule" => (new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f)),
            "plane" => (new Vector3(-2, 0, -4), new Vector3(2, 0, 4)),
            _ => (new Vector3(-2.5f, -0.5f, -2.5f), new Vector3(2.5f, 0.5f, 2.5f)),
        };
        Assert.True(Vector3.Distance(expected.Item1, m.Bounds.Min) < 1e-3f, $"{shape} min {m.Bounds.Min}");
        Assert.True(Vector3.Distance(expected.Item2, m.Bounds.Max) < 1e-3f, $"{shape} max {m.Bounds.Max}");
    }

    [Fact]
    public void Triangle_list_gets_computed_normals_and_rejects_bad_indices()
    {
        // A floor quad wound counter-clockwise seen from above.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) };
        // For 0, 3, 2 the product (b - a) x (c - a) is (0, -1, 0), yet the normal must be +Y. Face
        // normals therefore use the opposite order, (c - a) x (b - a); swapping it would turn
        // every computed normal around.
        var m = Mesh.FromTriangles("floor", v, [0, 3, 2, 0, 2, 1]);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var version = m.Version;
        // New data raises the version by exactly one and recomputes the normals. The winding is
        // reversed here, so they point down; vertex 3 belongs to no triangle now and is left out
        // of the check.
        m.SetData(v, [0, 1, 2]);
        Assert.Equal(version + 1, m.Version);
        Assert.All(new[] { m.Normals[0], m.Normals[1], m.Normals[2] }, n => Assert.Equal(-Vector3.UnitY, n));
        // Index 4 is one past the last of four vertices, and two indices do not make a whole
        // triangle.
        Assert.Throws<ArgumentException>(() => Mesh.FromTriangles("bad", v, [0, 1, 4]));
        Assert.Throws<ArgumentException>(() => Mesh.FromTriangles("bad", v, [0, 1]));
    }

    [Fact]
    public void Mesh_filter_shares_primitives_and_serves_physics()
    {
        using var rt = new Runtime();
        var a = new SceneObject(rt, "A").AddComponent<MeshFilter>();
        a.Shape = PrimitiveShape.Box; a.Size = new Vector3(2, 1, 2);
        var b = new SceneObject(rt, "B").AddComponent<MeshFilter>();
        b.Shape = PrimitiveShape.Box; b.Size = new Vector3(2, 1, 2);
        // Equal shape and size must give the same mesh instance, not just an equal one.
        Assert.Same(a.Mesh, b.Mesh);
        IMeshProvider p = a;
        // Six faces with four corners of their own give 24 vertices, and two triangles a face give
        // 36 indices.
        Assert.Equal(24, p.MeshVertices.Count);
        Assert.Equal(36, p.MeshIndices.Count);
        Assert.Equal(new Vector3(1, 0.5f, 1), p.MeshBounds.Max);
        // Resizing a must fetch another mesh; reshaping the shared one would change b as well.
        a.Size = Vector3.One;
        Assert.NotSame(a.Mesh, b.Mesh);
        var r = a.SceneObject.AddComponent<MeshRenderer>();
        ((IHasColor)r).Color = Color.Red;
        Assert.Equal(Color.Red, r.Material.Color);
        Assert.Contains(r, RenderWorld.Of(rt).Renderers);
    }
}

[Collection(MeasuresTheProcess.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    readonly Runtime _rt = new();
    public void Dispose() => _rt.Dispose();

    ParticleSystem Make(Action<ParticleSystem> set)
    {
        // PlayOnAwake is off and the settings are made before the system joins an object, so
        // nothing is emitted until a test calls Play or Emit.
        var ps = new ParticleSystem { PlayOnAwake = false };
        set(ps);
        new SceneObject(_rt, "Fx").AddComponent(ps);
        return ps;
    }

    [Fact]
    public void Emission_rate_and_bursts_give_exact_counts_and_lifetimes_end_particles()
    {
        // After 0.45 s the rate has given 30 * 0.45 = 13.5, counted as 13, on top of the first
        // burst of 5. After 90 frames, or 1.5 s, the one cycle of 1 s has ended with 30 + 5 + 7 =
        // 42, and a lifetime of 10 s means none has gone.
        var ps = Make(p => { p.EmissionRate = 30; p.Lifetime = 10; p.Randomness = 0; p.Duration = 1; p.Looping = false; p.Bursts = [new() { Time = 0, Count = 5 }, new() { Time = 0.5f, Count = 7 }]; });
        ps.Play();
        for (int i = 0; i < 27; i++) ps.Simulate(1 / 60f); // 0.45 s
        Assert.Equal(5 + 13, ps.AliveCount);                // the 0.5 s burst is not due yet
        for (int i = 0; i < 63; i++) ps.Simulate(1 / 60f);
        Assert.Equal(5 + 30 + 7, ps.AliveCount);
        Assert.False(ps.IsPlaying);                         // one cycle, no loop

        var short_ = Make(p => { p.EmissionRate = 0; p.Lifetime = 0.5f; p.Randomness = 0; });
        // Emit works without Play. The ages checked are 0.4 s and 0.6 s, either side of the 0.5 s
        // lifetime.
        short_.Emit(10);
        short_.Simulate(0.4f);
        Assert.Equal(10, short_.AliveCount);
        short_.Simulate(0.2f);
        Assert.Equal(0, short_.AliveCount);
    }

    [Fact]
    public void Looping_repeats_bursts_max_particles_caps_and_stop_lets_particles_finish()
    {
        // The long lifetime keeps every particle alive, so the count shows the bursts alone: 10 at
        // 0.5 s, 20 at 1.5 s, and at 2.5 s the third burst is cut from 10 to 5 by the limit of 25.
        var ps = Make(p => { p.EmissionRate = 0; p.Lifetime = 100; p.Duration = 1; p.Looping = true; p.MaxParticles = 25; p.Bursts = [new() { Time = 0, Count = 10 }]; });
        ps.Play();
        ps.Simulate(0.5f);
        Assert.Equal(10, ps.AliveCount);
        ps.Simulate(1f);                     // second cycle's burst
        Assert.Equal(20, ps.AliveCount);
        ps.Simulate(1f);
        Assert.Equal(25, ps.AliveCount);     // capped
        ps.Stop();
        ps.Simulate(1f);
        Assert.Equal(25, ps.AliveCount);     // no more emitted, live ones live on
        ps.Stop(clear: true);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void Particles_leave_in_the_cone_fall_with_gravity_and_fade()
    {
        var ps = Make(p => { p.EmissionRate = 0; p.Lifetime = 2; p.Randomness = 0; p.Spread = 20; p.StartSpeed = 10; p.Gravity = new(0, -10, 0);
            p.StartColor = Color.White; p.EndColor = new(1, 0, 0, 0); p.StartSize = 1; p.EndSize = 0; });
        ps.Emit(200);
        // Spread is the angle from the axis to the edge of the cone, not its full width; the extra
        // 0.01 covers rounding.
        foreach (var p in ps.Particles) Assert.True(MathX.Angle(Vector3.UnitY, p.Velocity) <= 20.01f);
        ps.Simulate(1f);
        foreach (var p in ps.Particles)
        {
            Assert.InRange(p.Velocity.Y, -0.61f, 0.001f); // left at 10 within 20 degrees of up, lost 10
            // One second is half of the 2 s lifetime, so size and alpha, both going from 1 to 0,
            // stand at 0.5. Randomness is 0 so that every particle has the same lifetime.
            var (c, size) = ps.Appearance(p);
            Assert.Equal(0.5f, size, 3); Assert.Equal(0.5f, c.A, 3);
        }
    }

    [Fact]
    public void Simulation_does_not_allocate_per_frame()
    {
        var ps = Make(p => { p.EmissionRate = 200; p.MaxParticles = 500; p.Bursts = [new() { Time = 0.1f, Count = 50 }]; });
        ps.Play();
        // Two seconds of play come before the count starts, so first-time growth is not counted
        // against the frames measured.
        for (int i = 0; i < 120; i++) ps.Simulate(1 / 60f); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) ps.Simulate(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
