/*
 * Grants each power-up the way a player gets it, by a button and a watched ad or by reaching a
 * stand, and checks its effect on coins, hurdles or the ball along with the saved counters. Each
 * test opens its own OfferSession and calls StartPlay before touching any offer. Stands and props
 * that a test needs are built into the running level, followed by a frame so that the managers
 * know them. Game objects are reached through static entry points such as TagManager.Instance and
 * Jetpack.Jet, which belong to the current scene and must be read again after a reload.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Storage;
using Rollaway.Game.Ads;
using Rollaway.Game.Tests.Offers;

namespace Rollaway.Game.Tests.Powerups;

public class PowerupTests
{
    /// <summary>
    /// Returns the manager of the scene that is running now. Call it after GoToLevel, and again
    /// after a scene reload, because a reload brings a new manager.
    /// </summary>
    static GameManager StartPlay(OfferSession s)
    {
        s.Run(0.5f);
        OfferSession.Game.ActionManager!.Play();
        s.Run(0.5f);
        s.AdsReady();
        return OfferSession.Game;
    }

    /// <summary>
    /// Looked up at each use, so it follows the current scene's ball.
    /// </summary>
    static Transform Ball => OfferSession.Game.PlayerReferences!.Transform;

    [Fact]
    public void The_magnet_pulls_a_coin_24_units_away_and_counts_it_once()
    {
        using var s = new OfferSession();
        var gm = StartPlay(s);
        var trigger = gm.PlayerReferences!.PlayerTrigger!;
        // A coin well away from the others, 24 units to the side of the ball.
        var coin = TagManager.Instance!.Pickups.First(p => p.IsAlive());
        // One unit inside the magnet's radius of 25, so the coin is in reach without the ball
        // moving.
        coin.Transform.Position = Ball.Position + new Vector3(24, 0, 0);
        s.Log.Clear();
        s.Press("/Canvas/GameplayPanel/MagnetButton");
        s.WatchAd();
        var magnet = s.Runtime.FindFirst<Magnet>();
        Assert.NotNull(magnet);
        Assert.Equal(25f, magnet!.EffectArea);
        Assert.Equal(25f, magnet.GetComponent<SphereCollider>()!.Radius);
        Assert.True(magnet.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(s.Runtime.Find("/Canvas/GameplayPanel/MagnetButton")!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Magnet Received", 0));
        Assert.Contains("Game_Magnet_1_RVD_Received", s.Events());

        s.Run(0.1f);
        Assert.True(PickupAnim.Flying(coin));
        int caught = TagManager.Instance.Pickups.Count(p => p.IsAlive() && PickupAnim.Flying(p));
        // Coins are credited when caught and not when they arrive: the total must already match
        // while they are in the air.
        Assert.Equal(caught * gm.CoinConversion, trigger.CoinsCollected);
        s.Run(1.5f);
        // Caught coins are never counted again, by the magnet or the ball.
        caught = TagManager.Instance.Pickups.Count(p => p.IsDestroyed || PickupAnim.Flying(p));
        Assert.Equal(caught * gm.CoinConversion, trigger.CoinsCollected);
        Assert.True(Vector3.Distance(magnet.Transform.Position, Ball.Position) < 0.5f, "the magnet rides with the ball");

        // Catching costs nothing per coin (a magnet takes dozens in a row): a first one, then three measured.
        var free = TagManager.Instance.Pickups.Where(p => p.IsAlive() && !PickupAnim.Flying(p)).Take(4).ToList();
        Assert.Equal(4, free.Count);
        Assert.True(magnet.Catch(free[0]));
        // The first catch, made above, absorbs any one-time cost. The counter covers this thread
        // only, so work on other threads does not disturb the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 4; i++) Assert.True(magnet.Catch(free[i]));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(free, c => Assert.True(PickupAnim.Flying(c)));
    }

    [Fact]
    public void Invincibility_lets_the_ball_through_every_hurdle_and_shows_its_effect()
    {
        using var s = new OfferSession();
        s.GoToLevel(12);
        var gm = StartPlay(s);
        // A hammer of the props, placed beside the course so the ball can be put into it.
        var placed = GameResources.Instantiate("LevelItems/Props/Hammer Horizontal", gm.CurrentLevel!.SceneObject)!;
        placed.Transform.Position = Ball.Position + new Vector3(30, 0, 0);
        // The frame gets the new hammer into the TagManager's hurdles before the list is copied
        // below.
        s.Frame();
        var hurdles = TagManager.Instance!.Hurdles.Where(h => h.IsAlive()).ToArray();
        Assert.Contains(hurdles, h => h.GetComponent<Tags>()!.Tag == Tag.HAMMER_HORIZONTAL);
        // Without hits here, the zero after the grant would prove nothing.
        Assert.True(HammerHits(s, gm) > 0, "before the grant the hammer hits the ball");
        Assert.NotEmpty(hurdles);
        s.Press("/Canvas/GameplayPanel/InvincibleButton");
        s.WatchAd();
        s.Run(0.2f);

        var inv = InvincibleManager.Main!;
        Assert.True(inv.IncvincibleActivated);
        Assert.True(s.Runtime.Find("/InvincibleVFX")!.ActiveSelf);
        Assert.False(s.Runtime.Find("/Canvas/GameplayPanel/InvincibleButton")!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Invincible Received", 0));
        var ball = gm.PlayerReferences!.PlayerSphereCollider!;
        var world = PhysicsWorld.Of(s.Runtime);
        foreach (var h in hurdles)
        {
            Assert.NotNull(h.GetComponent<Invincible>());
            // Passing true takes in colliders on inactive children, so a part that is switched on
            // later is covered too.
            foreach (var col in h.GetComponentsInChildren<Collider>(true))
                Assert.True(world.GetIgnoreCollision(col, ball), $"{h.Path}: {col.SceneObject.Name} still collides");
        }

        // A hammer hit: no spark, no jiggle, no sound any more (the same push made them before the grant).
        Assert.Equal(0, HammerHits(s, gm));
    }

    // Holds the ball inside the placed hammer for a second; the hits the ball reported.
    static int HammerHits(OfferSession s, GameManager gm)
    {
        var hammer = TagManager.Instance!.Hurdles.First(h => h.IsAlive() && h.GetComponent<Tags>()!.Tag == Tag.HAMMER_HORIZONTAL);
        int hits = 0;
        void Count() => hits++;
        var trigger = gm.PlayerReferences!.PlayerTrigger!;
        // The listener is a local function over this call's own counter, so the runs before and
        // after the grant do not add up.
        trigger.OnHit.AddListener(Count);
        var body = gm.PlayerReferences.PlayerRigidbody!;
        var back = body.Position;
        var target = hammer.GetComponentsInChildren<Collider>(true).First().Bounds.Center;
        // The ball is put back every frame, because physics would otherwise push it out or let it
        // fall away.
        for (int i = 0; i < 60; i++) { body.Teleport(target, body.Rotation); s.Frame(); }
        trigger.OnHit.RemoveListener(Count);
        body.Teleport(back, body.Rotation);
        // Drops the speed the collisions gave the ball, so that it stays where it was put back for
        // the next steps of the test.
        body.Velocity = Vector3.Zero;
        s.Run(0.3f);
        return hits;
    }

    [Fact]
    public void The_tornado_pulls_every_coin_one_per_frame_and_a_failed_ad_leaves_stand_and_button()
    {
        using var s = new OfferSession();
        var gm = StartPlay(s);
        // Created inactive so that its tag and its Tornado are both in place before it wakes and
        // is registered.
        var stand = new SceneObject(s.Runtime, "TornadoStand", gm.CurrentLevel!.SceneObject, active: false);
        stand.AddComponent<Tags>().Tag = Tag.TORNADO;
        var relay = stand.AddComponent<Tornado>();
        stand.SetActive(true);
        s.Frame();
        Assert.Same(stand, TagManager.Instance!.Tornado);
        // Counted before the pull starts, as both the button's preview and the final total are
        // checked against it.
        int coins = TagManager.Instance.Pickups.Count(p => p.IsAlive() && p.ActiveInHierarchy);
        relay.ActivivateTornadoButton();
        s.Run(0.3f);
        Assert.True(s.Runtime.Find("/Canvas/GameplayPanel/TornadoButton")!.ActiveSelf);
        Assert.Equal("+" + (coins * gm.CoinConversion), gm.UImanager!.GameplayTornadoCoinsText!.Value);

        // The player closes the ad early: no reward, the offer stays.
        s.Press("/Canvas/GameplayPanel/TornadoButton");
        s.RunUntil(() => AdOverlay.Main?.CurrentAd != null, 5, "the ad");
        AdOverlay.Main!.CloseAd();
        s.Run(0.5f);
        Assert.False(CoinsTornadoManager.Instance!.TornadoActivated);
        Assert.False(stand.IsDestroyed);

        s.AdsReady();
        s.Press("/Canvas/GameplayPanel/TornadoButton");
        s.WatchAd();
        Assert.True(stand.IsDestroyed);
        Assert.False(s.Runtime.Find("/Canvas/GameplayPanel/TornadoButton")!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Tornado Received", 0));
        // At one coin per frame, 60 frames to the second, the pull needs coins / 60 seconds; 5
        // more are spare. For 120 coins the limit is 7 seconds.
        s.RunUntil(() => !CoinsTornadoManager.Instance.Pulling, coins / 60f + 5, "the pull");
        // Pulling ends with the last coin taken, not with its arrival, so the last flights get a
        // second to finish.
        s.Run(1f);
        Assert.Equal(coins * gm.CoinConversion, gm.PlayerReferences!.PlayerTrigger!.CoinsCollected);
        // Each collected coin's flight, once gone, recounts the HUD's preview: nothing is left to pull.
        Assert.Equal("+0", gm.UImanager.GameplayTornadoCoinsText.Value);
        Assert.True(s.Log.Has("TornadoActivated"));
    }

    // A stand and a sky mini level built like the course generator's, ahead of the ball.
    static (SceneObject Stand, JetpackButton Offer, Transform Start) BuildJetpackPiece(OfferSession s)
    {
        var level = OfferSession.Game.CurrentLevel!.SceneObject;
        // Stand and sky level stay inactive until they are fully wired, so their components wake
        // with tag, StartPos and Tracker already set.
        var stand = new SceneObject(s.Runtime, "JetpackStand", level, active: false);
        stand.AddComponent<Tags>().Tag = Tag.JETPACK;
        var offer = stand.AddComponent<JetpackButton>();
        var sky = new SceneObject(s.Runtime, "SkyLevel", level, active: false);
        sky.Transform.Position = Ball.Position + new Vector3(0, 40, 30);
        var floor = new SceneObject(s.Runtime, "Floor", sky);
        floor.Transform.LocalPosition = Vector3.Zero;
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 40);
        var start = new SceneObject(s.Runtime, "StartPos", sky);
        // The floor's top is at 0.5 and its near edge at -20, so the start is 0.7 above the floor
        // and 5 units in from the edge.
        start.Transform.LocalPosition = new Vector3(0, 1.2f, -15);
        var tracker = sky.AddComponent<PlayerTracker>();
        tracker.TrackPlayer = false;
        var mini = sky.AddComponent<JetpackMiniLevel>();
        mini.StartPos = start.Transform;
        mini.Tracker = tracker;
        stand.SetActive(true);
        sky.SetActive(true);
        s.Frame();
        return (stand, offer, start.Transform);
    }

    [Fact]
    public void The_first_jetpack_is_free_flies_without_input_or_gravity_and_lands_at_rest_with_a_fade()
    {
        using var s = new OfferSession();
        var gm = StartPlay(s);
        var (stand, offer, start) = BuildJetpackPiece(s);
        var jet = Jetpack.Jet!;
        Assert.False(jet.MiniLevel!.ActiveSelf, "the mini level waits hidden");
        var body = gm.PlayerReferences!.PlayerRigidbody!;
        s.Log.Clear();
        offer.SetButton(); // the ball reached the stand
        // The saved key is what makes the next stand ask for an ad, so it must be set as soon as
        // the free flight is given.
        Assert.True(Prefs.HasKey("JetpackFreeGiven"));
        Assert.Null(AdOverlay.Main!.CurrentAd);
        s.Run(0.35f);
        Assert.True(stand.IsDestroyed);
        Assert.True(jet.Flying);
        Assert.True(body.IsKinematic);
        Assert.True(s.Runtime.Find("/PlayerJetpack")!.ActiveSelf);
        float peak = 0;
        // Gives the flight at most 150 frames, 2.5 seconds, and stops at the frame it ends. The
        // highest point is kept because the ball comes down again before the checks.
        for (int i = 0; i < 60 * 2.5f; i++) { s.Frame(); peak = MathF.Max(peak, Ball.Position.Y); if (!jet.Flying) break; }
        Assert.False(jet.Flying);
        Assert.True(peak > start.Position.Y + 5, "a high arc");
        Assert.True(Vector3.Distance(Ball.Position, start.Position) < 0.3f, $"landed at {Ball.Position}, start {start.Position}");
        Assert.True(body.Velocity.Length() < 0.5f, "at rest on arrival");
        Assert.False(body.IsKinematic);
        Assert.False(s.Runtime.Find("/PlayerJetpack")!.ActiveSelf);
        Assert.Contains("Game_Jetpack_1_RVD_Received", s.Events());
        Assert.DoesNotContain("RVD_Click", s.Events()); // no ad asked for

        // The end of the mini level: the screen fades out, the ball goes back, the screen fades in.
        var fade = s.Runtime.Find("/Canvas/JetpackFade")!;
        jet.Land();
        // The checks follow the fade in time: at 0.25 seconds it is partly opaque, at 0.65 it
        // still covers while the mini level is already hidden, and at 1.25 it is gone. The move
        // back to the course thus happens behind the cover.
        s.Run(0.25f);
        Assert.True(fade.ActiveSelf);
        Assert.InRange(jet.FadePanel!.Color.A, 0.2f, 0.8f);
        s.Run(0.4f);
        Assert.True(fade.ActiveSelf, "still covering while it clears");
        Assert.False(jet.MiniLevel.ActiveSelf);
        s.Run(0.6f);
        Assert.False(fade.ActiveSelf);
        Assert.True(Ball.Position.Y < start.Position.Y - 10, "back on the course");

        // After a reload the scene's new jetpack takes over; a second stand now asks for an ad.
        int scenes = s.Runtime.Scenes.ScenesActivated;
        gm.ReloadScene();
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > scenes, 20, "the reload");
        var gm2 = StartPlay(s);
        Assert.NotSame(jet, Jetpack.Jet);
        Assert.False(Jetpack.Jet!.IsDestroyed);
        var (_, offer2, _) = BuildJetpackPiece(s);
        // The key from the first flight outlives the reload, so this stand shows the button and
        // starts nothing by itself.
        offer2.SetButton();
        s.Run(0.2f);
        Assert.True(s.Runtime.Find("/Canvas/GameplayPanel/JetpackButton")!.ActiveSelf);
        Assert.False(Jetpack.Jet.JetpackActivated);
        s.Press("/Canvas/GameplayPanel/JetpackButton");
        s.WatchAd();
        s.Run(0.5f);
        Assert.True(Jetpack.Jet.Flying || Jetpack.Jet.JetpackActivated);
        // The free flight counts as received too: one free and one for the ad.
        Assert.Equal(2, Prefs.GetInt("Jetpack Received", 0));
        Assert.NotSame(gm, gm2);
    }
}
