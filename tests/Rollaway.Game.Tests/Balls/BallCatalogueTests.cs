/*
 * Tests the ball catalogue, whose state lives in Prefs: a key named after each ball marks it as
 * owned, a second key counts watched ads and another holds the selected name. Reading SelectedBall
 * can itself write, because it selects and grants the first free ball when no valid name is
 * stored. The order of reads and assertions therefore matters. BallsFixture builds the catalogue
 * from tuples and gives access to balls by name.
 */
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Balls;

public class BallCatalogueTests
{
    /// <summary>
    /// A is the only ball with a price and needs 3 ads. The -1 marks B and C as free, so B is the
    /// first free ball in catalogue order.
    /// </summary>
    static BallsFixture ThreeBalls() => new(("A", 500, 3), ("B", -1, 0), ("C", -1, 0));

    [Fact]
    public void FreshStore_FirstFreeBallBecomesOwnedAndSelected_OthersUntouched()
    {
        using var f = ThreeBalls();
        // This must be checked before SelectedBall is read, since that read stores the selection.
        Assert.False(Prefs.HasKey(PrefsManager.SELECTED_BALL));

        Assert.Same(f["B"], f.Manager.SelectedBall);
        Assert.Equal("B", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.Equal(1, Prefs.GetInt("B"));
        Assert.False(Prefs.HasKey("A"));
        Assert.False(Prefs.HasKey("C"));
        Assert.Same(f["B"].BallObject, f.Manager.SelectedBallObj);
        Assert.Equal(1, f.Manager.IndexOfSelectedBall);
        Assert.Equal(3, f.Manager.TotalBalls);
        Assert.Same(f["C"], f.Manager.BallByIndex(2));

        // The second free ball is neither owned automatically nor locked.
        Assert.False(f["C"].IsPurchased);
        Assert.True(f.Manager.IsAnyBallLocked);
        // C is not owned, but being free it does not count as locked, which leaves only A.
        Assert.Equal(["A"], f.Manager.GiveLockedBalls.Select(b => b.Name));
    }

    [Fact]
    public void Ownership_IsPresenceOfTheKey_EvenHoldingZero()
    {
        using var f = ThreeBalls();
        Prefs.SetInt("A", 0);
        Assert.True(f["A"].IsPurchased);
        Assert.False(f.Manager.IsAnyBallLocked);
        Assert.Empty(f.Manager.GiveLockedBalls);
    }

    [Fact]
    public void MarkingOwnedAgain_ReselectsAndRewritesOne()
    {
        using var f = ThreeBalls();
        Prefs.SetInt("A", 7);
        Prefs.SetString(PrefsManager.SELECTED_BALL, "B");
        // The setter ignores the value it is given: even false stores 1 over the 7 and moves the
        // selection from B to A.
        f["A"].IsPurchased = false; // whatever the value written, the ball is owned and selected
        Assert.Equal(1, Prefs.GetInt("A"));
        Assert.Equal("A", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.Same(f["A"], f.Manager.SelectedBall);
        Assert.Equal(0, f.Manager.IndexOfSelectedBall);
    }

    [Fact]
    public void Selection_IsOrdinalAndCaseSensitive_AndAForgottenNameFallsBackToTheFirstFreeBall()
    {
        using var f = ThreeBalls();
        Prefs.SetString(PrefsManager.SELECTED_BALL, "b");
        // This comes before SelectedBall is read, because that read replaces the unknown "b" with
        // "B".
        Assert.False(f["B"].IsSelected);

        Assert.Same(f["B"], f.Manager.SelectedBall);
        Assert.Equal("B", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.True(f["B"].IsPurchased);
        Assert.True(f.LogSink.Contains("is not in the catalogue"));
    }

    [Theory]
    // stored count (null: absent), Ads, value written, owned afterwards, stored afterwards
    [InlineData(null, 3, 1, false, 1)]
    [InlineData(1, 3, 2, false, 2)]
    [InlineData(2, 3, 3, false, 3)]   // the write that completes the count does not unlock by itself
    [InlineData(3, 3, 4, true, 4)]    // a count already complete unlocks and then holds the new value
    [InlineData(5, 3, 0, true, 0)]
    [InlineData(null, 0, 1, true, 1)] // no ads needed: the first write unlocks
    public void AdCounter(int? stored, int ads, int written, bool ownedAfter, int storedAfter)
    {
        using var f = new BallsFixture(("Free", -1, 0), ("Ad Ball", 900, ads));
        if (stored is int s) Prefs.SetInt("Ad Ball_Ads", s);
        // Reading the selection stores "Free", which gives the rows that do not unlock a name to
        // compare with.
        _ = f.Manager.SelectedBall; // the free ball is the default

        // The setter compares the count stored before the write with the ads needed. With 2 stored
        // and 3 written, 2 < 3 and the ball stays locked; with 5 stored and 0 written it unlocks
        // and then holds 0.
        f["Ad Ball"].AdWatched = written;

        Assert.Equal(ownedAfter, f["Ad Ball"].IsPurchased);
        Assert.Equal(ownedAfter ? "Ad Ball" : "Free", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.Equal(storedAfter, Prefs.GetInt("Ad Ball_Ads", -1));
        Assert.Equal(storedAfter, f["Ad Ball"].AdWatched);
        // AllAdWatched goes by the new count, so it can differ from ownership: true but not owned
        // after 2 → 3, false but owned after 5 → 0.
        Assert.Equal(storedAfter >= ads, f["Ad Ball"].AllAdWatched);
    }

    [Fact]
    public void AdCounter_AbsentReadsZero_AndAdsKeyIsNameWithSuffix()
    {
        using var f = new BallsFixture(("Ad Ball", 900, 2));
        Assert.Equal(0, f["Ad Ball"].AdWatched);
        // The absent count reads 0, which is below the 2 ads needed, so this write stores 1 and
        // creates no ownership key.
        f["Ad Ball"].AdWatched = f["Ad Ball"].AdWatched + 1;
        Assert.Equal(1, Prefs.GetInt("Ad Ball_Ads"));
        Assert.False(Prefs.HasKey("Ad Ball"));
    }

    [Fact]
    public void ChangeMaterial_PutsTheChosenMaterialOnEveryRendererOfTheModel()
    {
        using var f = ThreeBalls();
        var ball = f["A"];
        // The child is inactive, so the change has to reach renderers on inactive objects of the
        // model too.
        var child = new SceneObject(f.Runtime, "Eye", ball.BallObject, active: false);
        var eye = child.AddComponent<MeshRenderer>();

        ball.ChangeMaterial(true);
        Assert.Same(ball.TransparentMaterial, ball.BallObject!.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(ball.TransparentMaterial, eye.Material);

        ball.ChangeMaterial(false);
        Assert.Same(ball.SimpleMaterial, eye.Material);
    }

    [Fact]
    public void EmptyCatalogue_HasNoSelection()
    {
        // With no balls there is nothing to fall back to, so the selection is null and its index
        // is -1.
        using var f = new BallsFixture();
        Assert.Null(f.Manager.SelectedBall);
        Assert.Null(f.Manager.SelectedBallObj);
        Assert.Equal(-1, f.Manager.IndexOfSelectedBall);
        Assert.False(f.Manager.IsAnyBallLocked);
    }
}
