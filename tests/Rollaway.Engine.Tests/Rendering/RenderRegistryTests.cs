using Rollaway.Engine.Rendering;

namespace Rollaway.Engine.Tests.Rendering;

/// <summary>Renderers register once, in order, and leave the list when disabled or destroyed, also in bulk.</summary>
public class RenderRegistryTests
{
    [Fact]
    public void RenderersKeepRegistrationOrderThroughDisablesAndBulkUnload()
    {
        using var rt = new Runtime();
        var world = RenderWorld.Of(rt);
        var rs = Enumerable.Range(0, 5000).Select(i => new SceneObject(rt, "R" + i).AddComponent<MeshRenderer>()).ToList();
        Assert.Equal(rs, world.Renderers);

        rs[1].Enabled = false; rs[3].SceneObject.SetActive(false); rs[^1].Enabled = false;
        rs[1].Enabled = true; rs[1].Enabled = true; // once only, now at the end
        var expected = rs.Where((_, i) => i != 1 && i != 3 && i != rs.Count - 1).Append(rs[1]).ToList();
        Assert.Equal(expected.Count, world.Renderers.Count);
        Assert.Equal(expected, world.Renderers);
        Assert.Same(rs[2], world.Renderers[1]);

        // Removing while walking the list (a renderer disabling another) skips the removed one.
        var seen = new List<MeshRenderer>();
        foreach (var r in world.Renderers) { if (seen.Count == 0) rs[4].Enabled = false; seen.Add(r); }
        Assert.DoesNotContain(rs[4], seen);

        foreach (var r in rs) SceneObject.DestroyImmediate(r.SceneObject);
        Assert.Empty(world.Renderers);
    }
}
