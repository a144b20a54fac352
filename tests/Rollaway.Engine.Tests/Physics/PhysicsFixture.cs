/*
 * Sets up small physics worlds for tests and records what happens in them. PhysicsFixture owns a
 * Runtime, makes it current, switches its world to deterministic mode and builds boxes, balls and
 * grid meshes in it; time moves only when a test ticks the runtime or calls Steps or Seconds.
 * TestMesh supplies mesh data from plain lists, and EventProbe logs the callbacks its object
 * receives.
 */
using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Tests.Physics;

/// <summary>A fresh headless runtime with deterministic physics and helpers to build small worlds.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public readonly Runtime Runtime = new();
    public PhysicsWorld World { get; }
    public const float Dt = 1f / 50f;

    public PhysicsFixture()
    {
        Runtime.MakeCurrent();
        World = PhysicsWorld.Of(Runtime);
        World.Deterministic = true;
    }

    public void Steps(int n) { for (int i = 0; i < n; i++) Runtime.Tick(Dt); }
    /// <summary>
    /// Rounds to whole steps, so a quotient that lands just under a whole number does not lose a
    /// step.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    public SceneObject Box(string name, Vector3 pos, Vector3 size, Quaternion? rot = null, bool trigger = false)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.Position = pos;
        if (rot != null) o.Transform.Rotation = rot.Value;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public (SceneObject Obj, Rigidbody Rb, SphereCollider Col) Ball(Vector3 pos, float radius = 0.5f)
    {
        var o = new SceneObject(Runtime, "Ball");
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        // With no drag, nothing but forces and contacts slows the ball; tests that want damping
        // set it afterwards.
        rb.Drag = 0; rb.AngularDrag = 0; rb.SleepThreshold = 0;
        return (o, rb, c);
    }

    /// <summary>A flat grid of quads in the local XZ plane, front side up.</summary>
    public static TestMesh Grid(SceneObject o, int cellsX, int cellsZ, float cell)
    {
        var verts = new List<Vector3>(); var idx = new List<int>();
        // Half the extent to each side centres the grid on the object's origin.
        float x0 = -cellsX * cell / 2, z0 = -cellsZ * cell / 2;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++) verts.Add(new Vector3(x0 + x * cell, 0, z0 + z * cell));
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // Corners of one cell: a and b on the near row, c and d on the next. With two
                // cells across a row has 3 vertices, so the first cell has 0, 1, 3, 4 and gives
                // triangles 0 3 1 and 1 3 4, wound so that their normals point to +Y.
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var m = o.AddComponent<TestMesh>();
        m.Set(verts, idx);
        return m;
    }

    public void Dispose() => Runtime.Dispose();
}

public sealed class TestMesh : Component, IMeshProvider
{
    List<Vector3> _v = new(); List<int> _i = new();
    /// <summary>
    /// Keeps the caller's lists without copying them, so later changes to those lists show through
    /// the properties.
    /// </summary>
    public void Set(List<Vector3> v, List<int> i) { _v = v; _i = i; }
    public IReadOnlyList<Vector3> MeshVertices => _v;
    public IReadOnlyList<int> MeshIndices => _i;
    public (Vector3 Min, Vector3 Max) MeshBounds
    {
        get
        {
            // An empty mesh gets a zero box, since reading the first vertex would throw.
            if (_v.Count == 0) return (Vector3.Zero, Vector3.Zero);
            var min = _v[0]; var max = _v[0];
            foreach (var p in _v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return (min, max);
        }
    }
}

/// <summary>Counts the physics callbacks its object receives.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// These count trigger callbacks only; collisions go to the list below. Stay is counted but not
    /// logged, so Log holds just the enters, exits and hits in order.
    /// </summary>
    public int Enter, Stay, Exit;
    public readonly List<Collision> Collisions = new();
    public readonly List<string> Log = new();
    protected internal override void OnTriggerEnter(Collider other) { Enter++; Log.Add("enter:" + other.Name); }
    protected internal override void OnTriggerStay(Collider other) { Stay++; }
    protected internal override void OnTriggerExit(Collider other) { Exit++; Log.Add("exit:" + other.Name); }
    protected internal override void OnCollisionEnter(Collision collision) { Collisions.Add(collision); Log.Add("hit:" + collision.Collider.Name); }
}
