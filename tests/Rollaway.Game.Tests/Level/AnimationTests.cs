/*
 * Steps short animations by hand and checks their state at chosen moments: coins flying to their
 * collector, icon bursts, squash and drop tweens, and a monkey's face. Each test builds its own
 * LevelFixture, starts one effect and ticks to a time just before or just after a stage ends. The
 * waits are therefore tied to the durations: changing a delay or tween length means recomputing
 * the Seconds calls that follow it. Several tests start an effect twice, because a repeated start
 * must neither restart it nor leave extra work behind.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game.Tests.Level;

public class PickupTests
{
    [Fact]
    public void CollectedCoinFliesAboveTheBallFollowsItAndVanishesOnce()
    {
        using var f = new LevelFixture();
        var camObj = new SceneObject(f.Runtime, "Main Camera");
        camObj.AddComponent<Camera>();
        camObj.Transform.Rotation = MathX.Euler(new Vector3(0, 0, 0));   // looks along +Z
        f.Tick();
        var coin = f.Spawn("LevelItems/Props/Coin", new Vector3(0, 1, 10));
        Assert.Contains(coin, f.Tags.Pickups);
        var ball = new SceneObject(f.Runtime, "Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 8);

        var anim = PickupAnim.For(coin);
        Assert.False(anim.Enabled);                            // asleep on the coin until taken
        Assert.False(PickupAnim.Flying(coin));
        anim.Animate(ball.Transform);
        // The first call wins: Duration stays 0.1 although this one asks for 5, and no second
        // PickupAnim appears on the coin.
        anim.Animate(ball.Transform, 5f);                      // a second collector (the magnet) changes nothing
        Assert.Single(coin.GetComponents<PickupAnim>());
        Assert.Equal(0.1f, anim.Duration);
        Assert.False(coin.GetComponent<SphereCollider>()!.Enabled);

        f.Seconds(0.1f);
        // The hover point is the ball's position plus one unit along the camera's forward axis and
        // two units up: (0, 0.5, 8) becomes (0, 2.5, 9). This is why the test needs a camera with
        // a known rotation.
        var expected = ball.Transform.Position + Vector3.UnitZ + new Vector3(0, 2, 0);
        Assert.True(Vector3.Distance(coin.Transform.Position, expected) < 0.05f, $"{coin.Transform.Position}");
        ball.Transform.Position += new Vector3(5, 0, 0);       // keeps following a moving ball
        f.Tick();
        Assert.Equal(5f, coin.Transform.Position.X, 2);
        // The flight has used 0.12 s so far. The coin must have shrunk by 0.42 s and be gone by
        // 0.72 s, so both the shrinking and the removal are pinned.
        f.Seconds(0.3f);
        Assert.True(coin.Transform.LocalScale.X < 0.6f);
        f.Seconds(0.3f);
        Assert.True(coin.IsDestroyed);
    }
}

public class PickupByBallTests
{
    [Fact]
    public void BallCollectsACoinOnceEvenWhenItReachesItTwice()
    {
        using var f = new LevelFixture();
        var coin = f.Spawn("LevelItems/Props/Coin", new Vector3(0, 1, 3));
        var ball = f.Ball(new Vector3(0, 1, 0));
        var trigger = ball.AddComponent<PlayerTrigger>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // At 10 units per second the ball covers about 4 units in 0.4 s, enough to pass through
        // the coin at Z 3.
        rb.Velocity = new Vector3(0, 0, 10);
        f.Seconds(0.4f);
        Assert.Equal(1, trigger.CoinsCollected);
        Assert.True(PickupAnim.Flying(coin));
        // Puts the ball back at its start while the collected coin still exists, so any further
        // contact happens during the flight and must not be counted.
        rb.Teleport(new Vector3(0, 1, 0), Quaternion.Identity);
        f.Tick();
        Assert.False(coin.IsDestroyed);
        // Here a second PickupAnim really is added, unlike a repeated call on the same one. Its
        // Animate has to notice that the coin is already flying and stay idle, or two animations
        // would move and destroy one coin.
        var anim = coin.AddComponent<PickupAnim>();                 // the magnet arriving as well
        anim.Animate(ball.Transform, 0.5f);
        Assert.False(anim.IsRunning);
        f.Seconds(0.4f);
        Assert.Equal(1, trigger.CoinsCollected);
        f.Seconds(0.4f);
        Assert.True(coin.IsDestroyed);
    }
}

public class ItemSpawnerTests
{
    static ObjectTemplate Icon(ContentDatabase db) =>
        db.ParseTemplate("icon", """{ "objects": [ { "name": "Coin Icon" } ] }"""u8.ToArray());

    /// <summary>
    /// Builds a spawner and an item with known timings, and records the runtime's clock at each
    /// OnComplete. The list shows both when the event fired and how often. Linear curves keep
    /// progress proportional to time, and the origin and target lie far apart, so spread icons
    /// cannot be mistaken for arrived ones.
    /// </summary>
    static (ItemSpawner Spawner, ItemSpawner.Item Item, Transform Target, List<float> Fired) Setup(LevelFixture f, ItemSpawner.SpawnStates state, int count)
    {
        var spawner = new SceneObject(f.Runtime, "Spawner").AddComponent<ItemSpawner>();
        var parent = new SceneObject(f.Runtime, "Icons");
        var origin = new SceneObject(f.Runtime, "Origin"); origin.Transform.Position = new Vector3(100, 200, 0);
        var target = new SceneObject(f.Runtime, "Counter"); target.Transform.Position = new Vector3(900, 1800, 0);
        var fired = new List<float>();
        var item = new ItemSpawner.Item
        {
            spanState = state, CashLimit = count, InitParent = parent.Transform, InitPosition = origin.Transform, target = target.Transform,
            _IconTemplate = Icon(f.Db), StartDelay = 0.1f, SpreadDuration = 0.3f, DelayAfterSpread = 0.2f, EndDuration = 2f, SpreadRange = 50,
            _SpreadCurve = AnimationCurve.Linear(0, 0, 1, 1), _EndCurve = AnimationCurve.Linear(0, 0, 1, 1),
        };
        item.OnComplete.AddListener(() => fired.Add(f.Runtime.Time.Time));
        return (spawner, item, target.Transform, fired);
    }

    /// <summary>
    /// With a CashLimit of 0 no icon is made, yet OnComplete must still fire once at the usual
    /// time. Code that waits on the icons themselves would break that case.
    /// </summary>
    [Theory]
    [InlineData(ItemSpawner.SpawnStates.Circle, 8)]
    [InlineData(ItemSpawner.SpawnStates.FreeHand, 8)]
    [InlineData(ItemSpawner.SpawnStates.Circle, 0)]
    public void BurstCompletesWhenTheFlightStartsAndIconsReachTheTarget(ItemSpawner.SpawnStates state, int count)
    {
        using var f = new LevelFixture();
        var (spawner, item, target, fired) = Setup(f, state, count);
        f.Tick();
        float t0 = f.Runtime.Time.Time;
        spawner.ShowCash(item);
        var icons = spawner.Runtime.Find("/Icons")!;
        Assert.Equal(count, icons.Children.Count);
        // Samples the pause between stages: the spread ends at 0.1 + 0.3 = 0.4 s and the flight
        // starts at 0.6 s. The wait rounds up to 23 frames, or 0.46 s, when the icons stand still
        // at their spread positions.
        f.Seconds(0.45f);
        if (count > 0)
        {
            foreach (var icon in icons.Children)
            {
                var p = new Vector2(icon.Transform.Position.X, icon.Transform.Position.Y);
                var r = Vector2.Distance(p, new Vector2(100, 200));
                // Circle puts each icon exactly SpreadRange from the origin, while FreeHand may
                // put it anywhere within that distance.
                if (state == ItemSpawner.SpawnStates.Circle) Assert.Equal(50f, r, 1); else Assert.InRange(r, 0f, 50.01f);
                Assert.Equal(0f, icon.Transform.Position.Z);
            }
        }
        f.Seconds(0.2f);
        Assert.Single(fired);
        Assert.InRange(fired[0] - t0, 0.6f - 0.001f, 0.64f);     // StartDelay + SpreadDuration + DelayAfterSpread
        target.Position = new Vector3(0, 0, 0);                    // moves after the flight started: not followed
        // The flight takes EndDuration, 2 s, from about 0.6 s. This wait brings the clock to about
        // 2.76 s, after which no icon may remain and OnComplete must not have fired again.
        f.Seconds(2.1f);
        Assert.Empty(icons.Children);
        Assert.Single(fired);
    }

    [Fact]
    public void FireRoundLaysOutOneIconPerFrameAndCompletesThatMuchLater()
    {
        using var f = new LevelFixture();
        var (spawner, item, _, fired) = Setup(f, ItemSpawner.SpawnStates.FireRound, 10);
        // The Circle burst is the yardstick: it has the same delays but creates its icons at once,
        // so the difference in completion time is the cost of laying them out one by one.
        var (spawner2, item2, _, fired2) = Setup(f, ItemSpawner.SpawnStates.Circle, 10);
        f.Tick();
        spawner.ShowCash(item);
        spawner2.ShowCash(item2);
        var icons = f.Runtime.Find("/Icons")!;
        f.Tick(3);
        // Both parents are named Icons. This range fits only the FireRound one, found first, since
        // the Circle parent already holds all 10.
        Assert.InRange(icons.Children.Count, 3, 5);
        f.Seconds(1f);
        Assert.Single(fired); Assert.Single(fired2);
        // Ten icons at one per 0.02 s frame have nine gaps between them, 0.18 s. The upper bound
        // of eleven frames, 0.22 s, allows for a frame of rounding at either end.
        Assert.InRange(fired[0] - fired2[0], 0.02f * 9 - 0.001f, 0.02f * 11 + 0.001f);
    }
}

public class JiggleTests
{
    [Fact]
    public void RespawnDropLastsOnePointEightFiveSecondsWithDefaults()
    {
        using var f = new LevelFixture();
        var giggly = new SceneObject(f.Runtime, "Refs").AddComponent<GigglyGiggly>();
        var holder = new SceneObject(f.Runtime, "GFX");
        var gfx = new SceneObject(f.Runtime, "Ball", holder);
        gfx.Transform.LocalScale = new Vector3(2, 2, 2);
        // Jiggle lifts the model to local Y 100 at once and lets it fall. The scale starts at 2
        // but ends at one, so the drop settles on unit scale and does not restore what it found.
        giggly.Jiggle(gfx.Transform);
        Assert.Equal(new Vector3(0, 100, 0), gfx.Transform.LocalPosition);
        Assert.Equal(1.85f, giggly.LastDrop!.Duration, 3);
        Time.TimeScale = 0f;                                        // the drop runs on unscaled time
        f.Seconds(0.52f);
        Assert.Equal(0f, gfx.Transform.LocalPosition.Y, 2);
        f.Seconds(0.1f);
        Assert.NotEqual(new Vector3(2, 2, 2), gfx.Transform.LocalScale);
        // The three waits add up to 1.92 s, just beyond the drop's 1.85 s.
        f.Seconds(1.3f);
        Assert.Equal(Vector3.One, gfx.Transform.LocalScale);
    }

    /// <summary>
    /// PrepareDrop builds the drop without playing it, and Jiggle then replays that same object.
    /// The loop runs twice because the second fall proves that a finished drop can be rewound and
    /// played again.
    /// </summary>
    [Fact]
    public void A_drop_built_with_the_ball_leaves_it_alone_and_each_fall_replays_it_without_allocating()
    {
        using var f = new LevelFixture();
        var giggly = new SceneObject(f.Runtime, "Refs").AddComponent<GigglyGiggly>();
        var gfx = new SceneObject(f.Runtime, "Ball", new SceneObject(f.Runtime, "GFX"));
        gfx.Transform.LocalPosition = new Vector3(0, 3, 0);
        giggly.PrepareDrop(gfx.Transform);
        var built = giggly.LastDrop;
        f.Seconds(1f);
        Assert.Equal(new Vector3(0, 3, 0), gfx.Transform.LocalPosition);   // nothing plays before a fall
        Assert.Equal(Vector3.One, gfx.Transform.LocalScale);

        for (int fall = 0; fall < 2; fall++)
        {
            // The counter covers everything this thread allocates, so only Jiggle may stand
            // between the two readings. A tick or an assertion in between would be charged to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            giggly.Jiggle(gfx.Transform);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(built, giggly.LastDrop);
            Assert.Equal(0, made);                                  // building its eighteen tweens cost about ten kilobytes
            Assert.Equal(new Vector3(0, 100, 0), gfx.Transform.LocalPosition);
            f.Seconds(0.52f);
            Assert.Equal(0f, gfx.Transform.LocalPosition.Y, 2);
            f.Seconds(0.1f);
            Assert.NotEqual(Vector3.One, gfx.Transform.LocalScale);
            f.Seconds(1.3f);
            Assert.Equal(Vector3.One, gfx.Transform.LocalScale);
        }

        // A model of another scale gets a drop of its own.
        gfx.Transform.LocalScale = new Vector3(2, 2, 2);
        // The prepared drop is bound to the scale it was built for, so reusing it here would
        // animate from the wrong size.
        giggly.Jiggle(gfx.Transform);
        Assert.NotSame(built, giggly.LastDrop);
    }

    [Fact]
    public void Falls_in_the_middle_of_a_drop_or_at_another_scale_leave_no_drop_behind()
    {
        using var f = new LevelFixture();
        var giggly = new SceneObject(f.Runtime, "Refs").AddComponent<GigglyGiggly>();
        var gfx = new SceneObject(f.Runtime, "Ball", new SceneObject(f.Runtime, "GFX"));
        var tweens = TweenSystem.Of(f.Runtime);
        giggly.PrepareDrop(gfx.Transform);
        // Counted after PrepareDrop, so whatever the prepared drop adds is already in the
        // baseline.
        int start = tweens.ActiveCount;
        for (int fall = 0; fall < 20; fall++)
        {
            // Half the falls come mid-drop, every other one at a scale a squash left behind.
            if (fall % 2 == 1) gfx.Transform.LocalScale = new Vector3(1f + 0.01f * fall);
            giggly.Jiggle(gfx.Transform);
            // The remainder of fall divided by 4 picks the case: 0 and 1 are cut short after 0.3
            // s, 2 and 3 run past the 1.85 s end. With the rescaling on odd falls, this covers all
            // four pairings of interrupted or finished with same or changed scale.
            f.Seconds(fall % 4 < 2 ? 0.3f : 2.5f);
        }
        f.Seconds(3f);
        // By now the last drop has ended too. One replacement drop may stay, but a leak on each
        // fall would show up as many more after twenty falls.
        Assert.InRange(tweens.ActiveCount, 0, start + 1);
    }

    [Fact]
    public void PlayerJiggleHasThreeStepsAndSmallJiggleRunsOncePerProp()
    {
        using var f = new LevelFixture();
        var giggly = new SceneObject(f.Runtime, "Refs").AddComponent<GigglyGiggly>();
        var ball = new SceneObject(f.Runtime, "Ball");
        giggly.PlayerGfx = ball.Transform;
        giggly.PlayerJiggle();
        // The jiggle has three steps of 1/12 s, and each tick lands on the end of one. The extra
        // 0.001 in the last tick keeps float rounding from stopping just short of the end.
        f.Runtime.Tick(1f / 12f);
        Assert.Equal(new Vector3(1.5f, 1 / 1.5f, 1.5f), ball.Transform.LocalScale);
        f.Runtime.Tick(1f / 12f);
        Assert.Equal(1.5f, ball.Transform.LocalScale.Y, 3);
        f.Runtime.Tick(1f / 12f + 0.001f);
        Assert.Equal(Vector3.One, ball.Transform.LocalScale);

        var prop = new SceneObject(f.Runtime, "Pin");
        prop.Transform.LocalScale = new Vector3(2, 2, 2);
        giggly.SmallJiggle(prop.Transform);
        f.Runtime.Tick(1f / 24f);
        var mid = prop.Transform.LocalScale;
        Assert.True(mid.X > 2f);
        giggly.SmallJiggle(prop.Transform);                          // ignored while still jiggling
        // Completes the first jiggle's 0.25 s. Had the second call restarted it, 1/24 s would
        // still be left and IsSquashing would be true.
        f.Runtime.Tick(0.25f - 1f / 24f + 0.001f);
        Assert.False(giggly.IsSquashing(prop.Transform));
        Assert.Equal(new Vector3(2, 2, 2), prop.Transform.LocalScale);
        giggly.SmallJiggle(prop.Transform);                          // done: a new bump jiggles again
        Assert.True(giggly.IsSquashing(prop.Transform));
    }
}

public class MonkeyFaceTests
{
    /// <summary>
    /// Each row gives a type with its expected water drops, its one visible mouth and whether the
    /// eyes are closed.
    /// </summary>
    [Theory]
    [InlineData(Monkey2D.MonkeyType.SIMPLE, false, "Line", false)]
    [InlineData(Monkey2D.MonkeyType.OMG, false, "Oval", false)]
    [InlineData(Monkey2D.MonkeyType.CRYING, true, "Round", true)]
    public void FaceFollowsTheType(Monkey2D.MonkeyType type, bool drops, string mouth, bool closed)
    {
        using var f = new LevelFixture();
        // The root starts inactive so that the parts and the type are set before activation, which
        // is when Monkey2D picks the face.
        var root = new SceneObject(f.Runtime, "Monkey", active: false);
        SceneObject Part(string n) => new(f.Runtime, n, root);
        var m = root.AddComponent<Monkey2D>();
        m.WaterDrops = Part("Drops"); m.LineMouth = Part("Line"); m.RoundMouth = Part("Round"); m.OvalMouth = Part("Oval");
        m.RightEye = Part("R").Transform; m.LeftEye = Part("L").Transform;
        m.OpenEyes = Vector3.One; m.CloseEyes = new Vector3(1, 0.1f, 1);
        m.Monkey_Type = type;
        root.SetActive(true);
        Assert.True(m.Checked);
        Assert.Equal(drops, m.WaterDrops.ActiveSelf);
        foreach (var mo in new[] { m.LineMouth, m.RoundMouth, m.OvalMouth }) Assert.Equal(mo.Name == mouth, mo.ActiveSelf);
        Assert.Equal(closed ? m.CloseEyes : m.OpenEyes, m.LeftEye.LocalScale);
        Assert.Equal(closed ? m.CloseEyes : m.OpenEyes, m.RightEye.LocalScale);

        // Shown only once when asked to.
        m.CheckOneTimeOnly = true;
        root.SetActive(false);
        // The new type is chosen to have the opposite water drops: CRYING becomes SIMPLE, and the
        // others become CRYING. A second check would therefore visibly change the face.
        m.Monkey_Type = type == Monkey2D.MonkeyType.CRYING ? Monkey2D.MonkeyType.SIMPLE : Monkey2D.MonkeyType.CRYING;
        root.SetActive(true);
        Assert.Equal(drops, m.WaterDrops.ActiveSelf);
    }
}
