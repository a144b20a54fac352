/*
 * Checks the authored ball catalogue itself rather than one made in code. LoadFragment builds the
 * ball fragment into a given runtime and hands back its BallsManager; the tests then inspect the
 * entries, compare the manager's selection with the game manager's, and follow a selected model
 * and its separate part into play. ClassicFixture supplies the game manager and player where they
 * are needed, and BallsFixture a single plain ball for the failing part address.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Storage;
using Rollaway.Game.Tests.Classic;

namespace Rollaway.Game.Tests.Balls;

/// <summary>The shipped ball fragment and ball part, loaded from the real content folder.</summary>
public class ShippedBallsTests
{
    static string ContentRoot => ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder");

    /// <summary>Builds the "/Balls" fragment on its own (it references nothing outside itself).</summary>
    static (BallsManager Manager, ContentDatabase Db) LoadFragment(Runtime rt)
    {
        var db = new ContentDatabase(ContentRoot);
        // Set before Build so that content looked up through the global database comes from this
        // folder.
        ContentDatabase.Current = db;
        var file = Path.Combine(db.ScenesFolder, "ClassicMode", "balls.json");
        db.PrepareSceneText("Balls", db.Label(file), File.ReadAllText(file)).Build(rt);
        var manager = rt.Find("/Balls")!.GetComponent<BallsManager>()!;
        return (manager, db);
    }

    [Fact]
    public void ShippedCatalogue_IsCompleteAndEveryBallLooksDifferent()
    {
        using var rt = new Runtime(); rt.MakeCurrent();
        Prefs.Store = new MemoryPrefsStore();
        var (m, _) = LoadFragment(rt);
        Assert.True(m.TotalBalls >= 8);
        // Names must be unique because a ball's name is also its key in the store.
        Assert.Equal(m.TotalBalls, m.AllBalls.Select(b => b.Name).Distinct(StringComparer.Ordinal).Count());
        // No ball name may collide with another store key, its ads key included.
        var fixedKeys = typeof(PrefsManager).GetFields().Select(fi => (string)fi.GetValue(null)!).ToHashSet();
        foreach (var b in m.AllBalls)
        {
            Assert.DoesNotContain(b.Name, fixedKeys);
            Assert.DoesNotContain(b.Name + "_Ads", fixedKeys);
            Assert.NotNull(b.BallObject);
            Assert.False(b.BallObject!.ActiveSelf);
            var filter = b.BallObject.GetComponent<MeshFilter>()!;
            Assert.Equal((PrimitiveShape.Sphere, 0.5f), (filter.Shape, filter.Radius));
            Assert.NotNull(b.SimpleMaterial);
            Assert.True(b.TransparentMaterial!.IsTransparent);
            Assert.False(b.SimpleMaterial!.IsTransparent);
            // A ball that is not free needs both Amount and Ads above zero; the name is passed as
            // the failure message.
            Assert.True(b.IsFree || (b.Amount > 0 && b.Ads > 0), b.Name);
        }
        // A look is the material's colour, pattern and pattern colour plus the number of child
        // objects, so two balls with the same paint count as different when one has more children.
        var looks = m.AllBalls.Select(b => (b.SimpleMaterial!.Color, b.SimpleMaterial.Pattern, b.SimpleMaterial.PatternColor, b.BallObject!.Children.Count)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        // Balls are told apart by their icons too.
        var icons = m.AllBalls.Select(b => Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(BallIconPainter.Paint(b.Icon, 32)))).ToList();
        // Equal counts mean no two 32-pixel paintings gave the same hash.
        Assert.Equal(icons.Count, icons.Distinct().Count());
        Assert.Contains(m.AllBalls, b => b.IsPremium);
        Assert.Contains(m.AllBalls, b => b.BallObject!.GetComponent<BallParts>() != null);
        foreach (var pattern in new[] { TexturePattern.Stripes, TexturePattern.Dots, TexturePattern.Checker })
            Assert.Contains(m.AllBalls, b => b.SimpleMaterial!.Pattern == pattern);
        Assert.Contains(m.AllBalls, b => b.BallObject!.FindChild("Face") != null);
    }

    [Fact]
    public void DefaultBall_IsZuvavoBall_AsTheGameManagerReadsIt()
    {
        using var fx = new ClassicFixture();
        var (m, _) = LoadFragment(fx.Runtime);
        ContentDatabase.Current = new ContentDatabase(ContentRoot);
        // Before anything asks the catalogue, the game manager's fallback names the same ball.
        Assert.Equal("Zuvavo Ball", fx.Game.SelectedBall);
        // The default must also be the first free entry, so putting another free ball ahead of it
        // breaks this test.
        Assert.Equal("Zuvavo Ball", m.AllBalls.First(b => b.IsFree).Name);
        Assert.Equal("Zuvavo Ball", m.SelectedBall!.Name);
        Assert.True(Prefs.HasKey("Zuvavo Ball"));
        Assert.Equal("Zuvavo Ball", fx.Game.SelectedBall);

        // A later selection is what both read.
        var other = m.BallByIndex(3);
        // Marking a ball purchased also selects it; no separate selection call is made here.
        other.IsPurchased = true;
        Assert.Equal(other.Name, fx.Game.SelectedBall);
        Assert.Same(other.BallObject, m.SelectedBallObj);
    }

    [Fact]
    public void InitBall_PutsTheSelectedModelUnderThePlayer_AndItsPartFollowsWithoutRolling()
    {
        using var fx = new ClassicFixture();
        var (m, _) = LoadFragment(fx.Runtime);
        ContentDatabase.Current = new ContentDatabase(ContentRoot);
        // Wired before InitBall, which takes the model from this manager.
        ClassicFixture.Set(fx.Game, "_ballsManager", m);
        // Single also demands that exactly one shipped ball has a BallParts component.
        var royal = m.AllBalls.Single(b => b.BallObject!.GetComponent<BallParts>() != null);
        royal.IsPurchased = true;

        fx.Game.InitBall();

        var model = royal.BallObject!;
        Assert.Same(model.Transform, fx.Game.CurrentBall);
        Assert.Same(fx.Player.PlayerGFX, model.Transform.Parent);
        Assert.True(model.ActiveInHierarchy);
        var parts = model.GetComponent<BallParts>()!;
        Assert.NotNull(parts.BallPart);
        Assert.Null(parts.BallPart!.Parent); // at the scene's top level
        // The visible piece is the part's first child, so the child order in its template matters.
        Assert.Same(parts.BallPart.Children[0], parts.BallPartGFX);
        Assert.True(parts.BallPartGFX!.ActiveSelf);

        // Taken before the ball turns: the part must copy the ball's position but keep this
        // rotation.
        var rotation = parts.BallPart.Transform.Rotation;
        fx.Player.Transform.Position = new Vector3(3, 1, 7);
        model.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 2, 0.5f);
        fx.Frames(2);
        Assert.Equal(model.Transform.Position, parts.BallPart.Transform.Position);
        Assert.Equal(rotation, parts.BallPart.Transform.Rotation);

        parts.SetParts(false);
        Assert.False(parts.BallPartGFX.ActiveSelf);
        parts.SetParts(true);
        Assert.True(parts.BallPartGFX.ActiveSelf);
        // Hiding and showing must toggle the one instance; a second root of this name would mean
        // the part was built again.
        Assert.Single(fx.Runtime.Roots, r => r.Name == parts.BallPart.Name);
    }

    [Fact]
    public void BallPart_WithABadAddress_LeavesTheBallWithoutItAndWarns()
    {
        using var f = new BallsFixture(("A", -1, 0));
        ContentDatabase.Current = new ContentDatabase(ContentRoot);
        var model = f["A"].BallObject!;
        var parts = model.AddComponent<BallParts>();
        // No content answers to this address, so the load fails. It is set while the model is
        // still inactive, before the component can start.
        parts.BallPartAddress = "Assets/AddressableAssets/Balls/Nothing.prefab";
        model.SetActive(true);

        parts.SetParts(true);
        f.Frames(2);

        Assert.Null(parts.BallPart);
        Assert.Null(parts.BallPartGFX);
        Assert.True(f.LogSink.Contains("could not be loaded"));
    }
}
