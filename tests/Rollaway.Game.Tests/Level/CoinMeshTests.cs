/*
 * Spawns two shipped coins and checks that each is drawn by one renderer using a mesh shared
 * between them. The coin's separate parts stay in the hierarchy with their renderers disabled, and
 * the test uses their vertices to work out what the combined mesh must measure. The parts' colours
 * must survive as vertex colours under a white material.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game.Tests.Level;

public class CoinMeshTests
{
    /// <summary>
    /// Reads "#RRGGBB" into channels from 0 to 1: in "#FFC93C", C9 is 201, giving a green of about
    /// 0.788.
    /// </summary>
    static Color Hex(string h) => new(Convert.ToInt32(h[1..3], 16) / 255f, Convert.ToInt32(h[3..5], 16) / 255f, Convert.ToInt32(h[5..7], 16) / 255f);

    [Fact]
    public void ShippedCoinsDrawAsOneSharedMeshWithThePartsInPlaceAndTheirColours()
    {
        using var f = new LevelFixture();
        var a = f.Spawn("LevelItems/Props/Coin", new Vector3(0, 1, 0));
        var b = f.Spawn("LevelItems/Props/Coin", new Vector3(3, 1, 0));
        f.Tick();

        var drawn = RenderWorld.Of(f.Runtime).Renderers;
        Assert.Equal(2, drawn.Count);                                  // one draw per coin, not one per part
        // Single throws unless exactly one renderer is enabled, so a part left visible fails here.
        var ra = a.GetComponentsInChildren<MeshRenderer>().Single(r => r.Enabled);
        var rb = b.GetComponentsInChildren<MeshRenderer>().Single(r => r.Enabled);
        Assert.Same(ra.Mesh, rb.Mesh);                                 // one GPU mesh for the whole course
        var mesh = ra.Mesh!;
        Assert.InRange(mesh.TriangleCount, 300, 700);                  // was 1,248 with a 16-sided rim

        // The parts' own meshes, placed by their transforms under the spinning object, make the baked one.
        var gfx = ra.SceneObject;
        var parts = gfx.GetComponentsInChildren<MeshRenderer>().Where(r => r != ra).ToList();
        Assert.Equal(3, parts.Count);
        Assert.All(parts, p => Assert.False(p.Enabled));
        var toGfx = gfx.Transform.WorldToLocal;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in parts)
            foreach (var v in p.Mesh!.Vertices)
            {
                // Takes each vertex from part space to world space and then into the spinning
                // object's space. The baked bounds are in that same space, so the coin's position
                // and spin cancel out.
                var local = Vector3.Transform(Vector3.Transform(v, p.Transform.LocalToWorld), toGfx);
                min = Vector3.Min(min, local); max = Vector3.Max(max, local);
            }
        Assert.True(Vector3.Distance(min, mesh.Bounds.Min) < 1e-3f && Vector3.Distance(max, mesh.Bounds.Max) < 1e-3f, $"{mesh.Bounds} vs {min}..{max}");
        // Flat coin facing along Z, as the parts were turned.
        Assert.True(mesh.Bounds.Max.Z - mesh.Bounds.Min.Z < 0.25f);

        var colours = mesh.Colors!.Distinct().ToList();
        foreach (var hex in new[] { "#FFC93C", "#FFE27A" })
            Assert.Contains(colours, c => MathF.Abs(c.R - Hex(hex).R) + MathF.Abs(c.G - Hex(hex).G) + MathF.Abs(c.B - Hex(hex).B) < 0.02f);
        Assert.Equal(Color.White, ra.Material.Color);
        Assert.Equal(0.15f, ra.Material.Emission, 3);
    }
}
