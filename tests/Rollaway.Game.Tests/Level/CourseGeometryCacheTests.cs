using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game.Tests.Level;

/// <summary>Reloading a course reuses its expanded track meshes; different pieces never share one.</summary>
[Collection(MeasuresTheProcess.Name)] // the cache is the process's: other tests' courses would come and go in it meanwhile
public class CourseGeometryCacheTests
{
    [Fact]
    public void SecondLoadOfACourseSharesItsTrackMeshesAndBuildsTheSameColliders()
    {
        // From empty: how full earlier tests left the cache decided whether 600 pieces turned it over twice.
        CourseGeometry.ForgetExpansions();
        using var f = new LevelFixture(withTagManager: false);
        var first = f.Spawn("ClassicLevels/Lvl1").GetComponentsInChildren<CourseGeometry>();
        // Many other pieces expanded in between (the generator's courses, other hosts) do not push out the
        // course that was just played: it used to be dropped with the rest once the cache was full.
        var template = first[0].Pieces[0];
        for (int n = 0; n < 600; n++)
        {
            var other = new SceneObject(f.Runtime, "Filler");
            other.SetActive(false);
            other.AddComponent<CourseGeometry>().Pieces.Add(new TrackPiece { Shape = template.Shape, Start = template.Start, Length = 1 + n * 0.01f, Width = template.Width,
                WidthEnd = template.WidthEnd, Thickness = template.Thickness, Wall = template.Wall, Color = template.Color, Edge = template.Edge, Solid = template.Solid });
            other.SetActive(true);
            f.Runtime.DestroyImmediate(other);
        }
        var second = f.Spawn("ClassicLevels/Lvl1").GetComponentsInChildren<CourseGeometry>();
        Assert.NotEmpty(first);
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Same(first[i].GetComponent<MeshFilter>()?.Mesh, second[i].GetComponent<MeshFilter>()?.Mesh);
            Assert.Equal(first[i].ColliderCount, second[i].ColliderCount);
            Assert.Equal(first[i].SceneObject.Children.Count, second[i].SceneObject.Children.Count);
            var tag = first[i].GetComponent<Tags>();
            int authored = first[i].SceneObject.Children.Count - first[i].ColliderCount;
            for (int k = 0; k < first[i].ColliderCount; k++)
            {
                // Each collider follows the authored children, on the segment's layer and tag, sized as expanded.
                SceneObject a = first[i].SceneObject.Children[authored + k], b = second[i].SceneObject.Children[authored + k];
                Assert.Equal($"Collider {k}", a.Name);
                Assert.Equal(first[i].SceneObject.Layer, a.Layer);
                Assert.True(a.ActiveInHierarchy);
                Assert.Equal(tag?.Tag, a.GetComponent<Tags>()?.Tag);
                Assert.Equal(b.GetComponent<BoxCollider>()!.Size, a.GetComponent<BoxCollider>()!.Size);
                Assert.Equal(b.Transform.Position, a.Transform.Position);
                Assert.True(a.GetComponent<BoxCollider>()!.Size.X > 0);
            }
        }

        // A piece that differs in one number expands on its own.
        var o = new SceneObject(f.Runtime, first[0].SceneObject.Name);
        o.SetActive(false);
        var g = o.AddComponent<CourseGeometry>();
        foreach (var p in first[0].Pieces)
            g.Pieces.Add(new TrackPiece { Shape = p.Shape, Prop = p.Prop, Start = p.Start, Yaw = p.Yaw, Pitch = p.Pitch, Length = p.Length + 1, Turn = p.Turn,
                Bank = p.Bank, Width = p.Width, WidthEnd = p.WidthEnd, Thickness = p.Thickness, Wall = p.Wall, Color = p.Color, Edge = p.Edge, Solid = p.Solid });
        o.SetActive(true);
        var own = o.GetComponent<MeshFilter>()?.Mesh;
        Assert.NotNull(own);
        Assert.NotSame(first[0].GetComponent<MeshFilter>()?.Mesh, own);
    }
}
