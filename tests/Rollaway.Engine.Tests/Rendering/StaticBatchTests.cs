using System.Numerics;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Engine.Tests.Rendering;

/// <summary>
/// Still opaque scenery is baked into per-cell batches; what moves, rides a body, is see-through, or is
/// later moved, recoloured, hidden, disabled or destroyed is drawn on its own.
/// </summary>
public class StaticBatchTests
{
    sealed class Scene : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly RenderWorld World;
        /// <summary>
        /// Batching is switched on before any box exists, so every renderer a test makes is seen by
        /// it from the start.
        /// </summary>
        public Scene() { World = RenderWorld.Of(Rt); World.StaticBatches.Enabled = true; }

        public MeshRenderer Box(string name, Vector3 at, Color color, SceneObject? parent = null)
        {
            var o = new SceneObject(Rt, name);
            if (parent != null) o.SetParent(parent, false);
            o.Transform.LocalPosition = at;
            o.AddComponent<MeshFilter>().Shape = PrimitiveShape.Box;
            var r = o.AddComponent<MeshRenderer>();
            // Every box gets a Material instance of its own, so boxes that share a batch do so by
            // look and not by sharing a material object.
            r.Material = new Material(color);
            return r;
        }

        /// <summary>Frames of play: the mover moves every frame, the batches refresh as a drawn frame would.</summary>
        public void Frames(int n, Transform? mover = null)
        {
            for (int i = 0; i < n; i++)
            {
                if (mover != null) mover.LocalPosition += new Vector3(0, 0, 0.1f);
                Rt.Tick(1 / 60f);
                // Refresh comes after the tick, so it sees the positions and switches of that
                // frame. Without this call nothing would be baked here, as the tests draw no
                // frame.
                World.StaticBatches.Refresh();
            }
        }

        public int Vertices => World.StaticBatches.Batches.Sum(b => b.VertexCount);
        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void StillRenderersAreBakedAndMovingBodyOrSeeThroughOnesAreLeftAlone()
    {
        using var s = new Scene();
        var red = s.Box("Red", new Vector3(0, 0, 0), new Color(1, 0, 0));
        var blue = s.Box("Blue", new Vector3(3, 0, 0), new Color(0, 0, 1));
        var far = s.Box("Far", new Vector3(500, 0, 0), new Color(1, 0, 0));
        var mover = s.Box("Mover", new Vector3(0, 2, 0), Color.White);
        var body = new SceneObject(s.Rt, "Crate");
        body.AddComponent<Rigidbody>();
        var onBody = s.Box("Crate GFX", Vector3.Zero, Color.White, body);
        var glass = s.Box("Glass", new Vector3(1, 0, 0), new Color(1, 1, 1, 0.5f));

        // The mover is passed to both calls; if it stood still through the second one it could
        // start to settle. One frame short of SettleFrames must leave no batch at all.
        s.Frames(s.World.StaticBatches.SettleFrames - 1, mover.Transform);
        Assert.Empty(s.World.StaticBatches.Batches); // not settled yet
        s.Frames(5, mover.Transform);

        Assert.True(red.IsBatched && blue.IsBatched && far.IsBatched);
        Assert.False(mover.IsBatched || onBody.IsBatched || glass.IsBatched);
        // Red and blue share a cell and a look: one batch; the far box has a cell of its own.
        var batches = s.World.StaticBatches.Batches;
        Assert.Equal(2, batches.Count);
        var near = batches.Single(b => b.Members.Contains(red));
        // False sorts before true, so this puts Blue last and compares the members whatever order
        // the batch keeps them in.
        Assert.Equal(new[] { red, blue }, near.Members.OrderBy(m => m.SceneObject.Name == "Blue"));
        // World-space triangles, each member's colour in its vertices, a white base.
        var mesh = near.Mesh;
        Assert.Equal(48, mesh.Vertices.Length);
        // A box's own corners lie within 0.5 of its centre. An X above 3.4 can come only from the
        // blue box at 3, with its position baked in.
        Assert.Contains(mesh.Vertices, v => v.X > 3.4f);
        // The first and last colours also show that red was baked before blue, the order in which
        // they were made.
        Assert.Equal(new Color(1, 0, 0), mesh.Colors![0]);
        Assert.Equal(new Color(0, 0, 1), mesh.Colors![^1]);
        // The base colour multiplies the vertex colours, so anything but white would tint both
        // members.
        Assert.Equal(Color.White, near.Material.Color);
        // The renderers stay registered (shadows, tools), flagged as drawn by their batch.
        Assert.Contains(red, s.World.Renderers);
    }

    [Fact]
    public void ARendererSwitchedOnInPlayIsWatchedWithoutAllocatingAndStillJoins()
    {
        using var s = new Scene();
        for (int i = 0; i < 8; i++) s.Box("Still" + i, new Vector3(i * 2, 0, 0), new Color(1, 0, 0));
        var late = s.Box("Late", new Vector3(0, 4, 0), new Color(0, 1, 0));
        late.Enabled = false;
        s.Frames(s.World.StaticBatches.SettleFrames + 5); // the still ones settle and leave their watches behind

        // The count covers this thread and only the switch-on itself, which has to manage with the
        // watches the settled boxes left behind.
        long before = GC.GetAllocatedBytesForCurrentThread();
        late.Enabled = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Being switched off before it was ever baked does not bar a renderer; it settles and
        // joins like a new one.
        s.Frames(s.World.StaticBatches.SettleFrames + 5);
        Assert.True(late.IsBatched);
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below. One without a case would change
    /// nothing, and the check that X has left its batch would fail.
    /// </summary>
    public static TheoryData<string> Changes => new() { "disable", "deactivate", "destroy", "hide", "move", "recolour", "mesh", "transparent" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AMemberThatChangesLeavesItsBatchAndStaysOut(string change)
    {
        using var s = new Scene();
        var keep = s.Box("Keep", Vector3.Zero, new Color(1, 0, 0));
        var x = s.Box("X", new Vector3(2, 0, 0), new Color(0, 1, 0));
        s.Frames(s.World.StaticBatches.SettleFrames + 1);
        Assert.True(x.IsBatched);
        // Two boxes of 24 vertices each are in the batch before the change.
        Assert.Equal(48, s.Vertices);

        switch (change)
        {
            case "disable": x.Enabled = false; break;
            case "deactivate": x.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.DestroyImmediate(x.SceneObject); break;
            case "hide": x.Visible = false; break;
            case "move": x.Transform.LocalPosition += Vector3.UnitY; break;
            case "recolour": x.Color = new Color(0, 0, 1); break;
            case "mesh": x.GetComponent<MeshFilter>()!.Shape = PrimitiveShape.Sphere; break;
            // The flag is set on the material itself while the renderer keeps the same instance,
            // so comparing material references would miss this change.
            case "transparent": x.Material.Transparent = true; break;
        }
        // A single frame must be enough to bake the batch again, or X would be drawn from its old
        // triangles for longer.
        s.Frames(1);

        // The batch was baked again without it: its triangles are no longer drawn from the batch.
        Assert.False(x.IsBatched);
        Assert.True(keep.IsBatched);
        Assert.Equal(24, s.Vertices);
        Assert.DoesNotContain(s.World.StaticBatches.Batches.Single().Mesh.Colors!, c => c == new Color(0, 1, 0));

        // Whatever changed once may change again: it never rejoins, even after standing still.
        if (change is "disable") x.Enabled = true;
        if (change is "deactivate") x.SceneObject.SetActive(true);
        if (change is "hide") x.Visible = true;
        // Twice the settling time is more than a new renderer needs to join, so staying out is not
        // a matter of waiting longer.
        s.Frames(s.World.StaticBatches.SettleFrames * 2);
        Assert.False(x.IsBatched);
        Assert.Equal(24, s.Vertices);
        // Back on, it is drawn on its own from the registry; destroyed, it is nowhere.
        Assert.Equal(change != "destroy", s.World.Renderers.Contains(x));
    }

    [Fact]
    public void LastMemberGoneDropsTheBatchAndSwitchingOffReleasesEveryone()
    {
        using var s = new Scene();
        var a = s.Box("A", Vector3.Zero, Color.White);
        var b = s.Box("B", new Vector3(1, 0, 0), Color.White);
        s.Frames(s.World.StaticBatches.SettleFrames + 1);
        Assert.Single(s.World.StaticBatches.Batches);

        // Both members go in the same frame, one destroyed and one disabled. The emptied batch has
        // to disappear and not stay behind with no vertices.
        SceneObject.DestroyImmediate(a.SceneObject);
        b.Enabled = false;
        s.Frames(1);
        Assert.Empty(s.World.StaticBatches.Batches);

        // The new box stands where A stood, so a place whose batch was dropped must be able to get
        // another.
        var c = s.Box("C", Vector3.Zero, Color.White);
        s.Frames(s.World.StaticBatches.SettleFrames + 1);
        Assert.True(c.IsBatched);
        // No frame is played after this, so the setter itself has to release the members and clear
        // the batches.
        s.World.StaticBatches.Enabled = false;
        Assert.False(c.IsBatched);
        Assert.Empty(s.World.StaticBatches.Batches);
    }

    [Fact]
    public void ALargeSceneIsBakedOverSeveralFramesWithinTheVertexBudget()
    {
        using var s = new Scene();
        // 100 / 24 is a little over 4, so four boxes fit in a refresh; the range up to 5 below
        // allows for one that crosses the limit.
        s.World.StaticBatches.VerticesPerRefresh = 100; // about four boxes a frame
        var boxes = Enumerable.Range(0, 20).Select(i => s.Box("B" + i, new Vector3(i, 0, 0), Color.White)).ToList();
        s.Frames(s.World.StaticBatches.SettleFrames + 1);
        int first = boxes.Count(b => b.IsBatched);
        Assert.InRange(first, 1, 5);
        // At four boxes a refresh, 20 boxes take five refreshes, and six more frames leave room
        // for that.
        s.Frames(6);
        Assert.All(boxes, b => Assert.True(b.IsBatched));
        // Boxes from x = 0 to 19 end up in one batch, so later refreshes add to the batch already
        // there and do not start new ones.
        Assert.Single(s.World.StaticBatches.Batches);
        Assert.Equal(20 * 24, s.Vertices);
    }

    [Fact]
    public void ManyCellsAreBakedAFewBatchesAFrame()
    {
        using var s = new Scene();
        s.World.StaticBatches.BakesPerRefresh = 3; // each new batch is a fresh GPU upload
        // Boxes 100 apart each get a cell of their own, so ten boxes need ten batches. At three a
        // refresh the count goes 3, 6, 9, 10, done within the four further frames.
        var boxes = Enumerable.Range(0, 10).Select(i => s.Box("B" + i, new Vector3(i * 100, 0, 0), Color.White)).ToList();
        s.Frames(s.World.StaticBatches.SettleFrames + 1);
        Assert.Equal(3, s.World.StaticBatches.Batches.Count);
        s.Frames(4);
        Assert.All(boxes, b => Assert.True(b.IsBatched));
        Assert.Equal(10, s.World.StaticBatches.Batches.Count);
    }

    [Fact]
    public void PrimitivesAndMergedCoinsCarryACoarserStandIn()
    {
        var cylinder = MeshFilter.PrimitiveMesh(PrimitiveShape.Cylinder, Vector3.One, 0.5f, 0.14f, 32);
        Assert.NotNull(cylinder.Lod);
        Assert.True(cylinder.Lod!.TriangleCount * 2 <= cylinder.TriangleCount + 4);
        var (min, max) = cylinder.Bounds; var (lmin, lmax) = cylinder.Lod.Bounds;
        Assert.True(Vector3.Distance(min, lmin) < 0.05f && Vector3.Distance(max, lmax) < 0.05f);
        Assert.Null(MeshFilter.PrimitiveMesh(PrimitiveShape.Box, Vector3.One, 0.5f, 1, 32).Lod);
        Assert.Null(MeshFilter.PrimitiveMesh(PrimitiveShape.Sphere, Vector3.One, 0.5f, 1, 12).Lod);

        using var rt = new Runtime();
        var coin = new SceneObject(rt, "Coin");
        foreach (var (shape, seg) in new[] { (PrimitiveShape.Cylinder, 32), (PrimitiveShape.Torus, 32) })
        {
            var part = new SceneObject(rt, shape.ToString());
            part.SetParent(coin, false);
            var f = part.AddComponent<MeshFilter>(); f.Shape = shape; f.Radius = 0.5f; f.Height = 0.1f; f.Segments = seg; f.Sides = 6;
            part.AddComponent<MeshRenderer>().Material = new Material(new Color(1, 0.8f, 0.2f));
        }
        // The parts must be in place before this, as the merge gathers them from the children. The
        // result is read from a MeshFilter on the coin that the test never added itself.
        coin.AddComponent<MergedMeshes>();
        var baked = coin.GetComponent<MeshFilter>()!.Mesh!;
        Assert.NotNull(baked.Lod);
        Assert.True(baked.Lod!.TriangleCount < baked.TriangleCount * 0.6f);
        Assert.Equal(baked.Lod.Colors![0], baked.Colors![0]);
    }
    [Fact]
    public void MergedGroupsShareABakeOnlyWhenEveryPartIsTheSame()
    {
        using var rt = new Runtime();
        // The mesh is shared, as a course's coins share theirs; one group differs only in its rim's shade.
        var disc = MeshFilter.PrimitiveMesh(PrimitiveShape.Cylinder, Vector3.One, 0.5f, 0.1f, 16);
        // Builds a group of two parts from the same disc: the first is fixed at green 0.8 with no
        // tilt, and the second takes the arguments. The second comes last in the bake, which is
        // why the checks below look at the last vertex and colour.
        Mesh Merge(float rimGreen, float rimTilt)
        {
            var coin = new SceneObject(rt, "Coin");
            coin.Transform.LocalPosition = new Vector3(rimGreen * 10, 0, 0); // where the group stands does not matter
            foreach (var (green, tilt) in new[] { (0.8f, 0f), (rimGreen, rimTilt) })
            {
                var part = new SceneObject(rt, "Part");
                part.SetParent(coin, false);
                part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
                part.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
                part.AddComponent<MeshFilter>().Mesh = disc;
                part.AddComponent<MeshRenderer>().Material = new Material(new Color(1, green, 0.2f));
            }
            coin.AddComponent<MergedMeshes>();
            Assert.Equal(2, coin.GetComponent<MergedMeshes>()!.MergedParts);
            return coin.GetComponent<MeshFilter>()!.Mesh!;
        }

        var a = Merge(0.8f, 0.5f);
        // The second group is built from new objects and new materials, so the match has to be
        // made on the values of the parts.
        Assert.Same(a, Merge(0.8f, 0.5f));
        // A difference of 0.0001 radians moves the rim by about 0.00005, and still must not be
        // treated as the same bake.
        var tilted = Merge(0.8f, 0.5001f);
        Assert.NotSame(a, tilted);
        Assert.NotEqual(a.Vertices[^1], tilted.Vertices[^1]);
        // Shades closer than a printed colour shows still get their own vertex colours.
        var shade = Merge(0.80004f, 0.5f);
        // In 8-bit colour both greens come out as 204, so a key of rounded or printed colours
        // would wrongly give this group the first one's mesh.
        Assert.NotSame(a, shade);
        Assert.Equal(0.80004f, shade.Colors![^1].G);
        // The first mesh must keep its own shade after the later bakes.
        Assert.Equal(0.8f, a.Colors![^1].G);
        // Vertices are the parts' own, placed by their local matrices.
        var tilt = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)) * Matrix4x4.CreateTranslation(0, 0.1f, 0);
        // The comparison is exact and leaves out the group's own position, so the bake is in the
        // group's local space.
        Assert.Equal(Vector3.Transform(disc.Vertices[^1], tilt), a.Vertices[^1]);
        Assert.Equal(2 * disc.Vertices.Length, a.Vertices.Length);
    }
}
