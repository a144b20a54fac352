/*
 * Checks single tweens: callbacks, easing, delay, loops, time scales, killing, and the rotation,
 * path, jump, punch and colour tweens made from a transform or a colour component. A test creates
 * its tweens, moves the clock on with Run from TweenFixture and compares the written values with
 * ones worked out from the elapsed time; successive Run calls add up. Tweens that finish are
 * removed unless SetAutoKill(false) keeps them, and IsActive and ActiveCount show whether that
 * happened. Two tests also compare the thread's allocation count before and after, and one reads
 * the shared Log.ErrorCount.
 */
using System.Collections;
using System.Numerics;
using Rollaway.Engine.Tweening;

namespace Rollaway.Engine.Tests.Tweening;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters for
/// counts that other tests could disturb, such as Log.ErrorCount.
/// </summary>
[Collection(MeasuresTheProcess.Name)]
public class TweenTests : TweenFixture
{
    /// <summary>
    /// xUnit makes a new instance per test, so no value carries over from one test to the next.
    /// </summary>
    float _value;

    /// <summary>
    /// Linear easing replaces the default, so a value is start + (to - start) * elapsed / duration.
    /// </summary>
    FloatTween Value(float to, float duration) => Tweens.To(() => _value, v => _value = v, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void Float_tween_runs_over_its_duration_and_fires_callbacks_in_order()
    {
        var log = new List<string>();
        var t = Value(10f, 1f)
            .OnStart(() => log.Add("start"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        Assert.Equal(1f, t.Duration);
        Run(0.25f);
        Near(2.5f, _value);
        Near(0.25f, t.Elapsed);
        Assert.True(t.IsPlaying);
        Run(0.75f);
        // Equality is exact: the last frame has to write the end value itself, not something close
        // to it.
        Assert.Equal(10f, _value);
        Assert.False(t.IsActive); // auto-killed at the end
        // The kill callback also runs when a tween is removed at its end, and it comes after
        // complete.
        Assert.Equal(["start", "complete", "kill"], log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_relative_and_from_work()
    {
        _value = 0f;
        Tweens.To(() => _value, v => _value = v, 1f, 1f);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, where linear would give 0.5.
        Run(0.5f);
        Near(0.75f, _value);

        var o = Obj();
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Relative adds the given value to the start: 2 + 10 = 12 for Y, while X and Z stay as
        // they were.
        o.Transform.TweenLocalMove(new Vector3(0, 10, 0), 1f).SetRelative().SetEase(Ease.Linear);
        Run(1f);
        Near(new Vector3(1, 12, 3), o.Transform.LocalPosition);

        // From: jumps to the given value at once and plays back to the current one.
        o.Transform.LocalScale = Vector3.One;
        o.Transform.TweenScale(Vector3.Zero, 1f).SetEase(Ease.Linear).From();
        Near(Vector3.Zero, o.Transform.LocalScale);
        Run(0.5f);
        Near(new Vector3(0.5f), o.Transform.LocalScale);
    }

    [Fact]
    public void Curve_eases_a_tween_and_yoyo_eases_each_loop()
    {
        _value = 0f;
        // This overrides the linear ease set in Value: 3 * 0.25^2 - 2 * 0.25^3 = 0.1875 - 0.03125
        // = 0.15625.
        Value(1f, 1f).SetEase(AnimationCurve.EaseInOut(0, 0, 1, 1));
        Run(0.25f);
        Near(0.15625f, _value);

        float y = 0f;
        Tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Run(1.25f); // yoyo mirrors time, so the way back retraces the InQuad curve
        // The value is 0.75 * 0.75 = 0.5625; easing the way back afresh would give 1 - 0.0625 =
        // 0.9375.
        Near(Easing.Evaluate(Ease.InQuad, 0.75f), y);
    }

    [Fact]
    public void Delay_holds_the_start_and_reads_the_start_value_after_it()
    {
        _value = 0f;
        bool started = false;
        var t = Value(10f, 1f).SetDelay(0.5f).OnStart(() => started = true);
        Run(0.25f);
        Assert.False(started);
        _value = 4f; // changed during the delay: the tween starts from here
        // Uses up the rest of the 0.5 s delay; the next Run is the first half of the tween itself.
        Run(0.25f);
        Run(0.5f);
        Assert.True(started);
        Near(7f, _value); // halfway from 4 to 10
        Run(0.5f);
        Assert.Equal(10f, _value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Loops_restart_yoyo_incremental_and_infinite()
    {
        float a = 0, b = 0, c = 0, d = 0;
        int steps = 0;
        var restart = Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++);
        var yoyo = Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var inc = Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        var forever = Tweens.To(() => d, v => d = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Assert.Equal(3f, restart.FullDuration);
        // At 1.5 s the restarting tween is halfway through its second loop, the yoyo halfway back,
        // and the incremental one has gone on from 1 to 1.5.
        Run(1.5f);
        Near(0.5f, a); Near(0.5f, b); Near(1.5f, c);
        Assert.Equal(1, steps);
        Run(0.25f);
        Near(0.75f, a); Near(0.25f, b); Near(1.75f, c);
        // At 2 s the two-loop tweens finish and are removed: the yoyo at its start value, the
        // incremental one at twice its step.
        Run(0.25f);
        Near(0f, b); Near(2f, c);
        Assert.False(yoyo.IsActive);
        Assert.False(inc.IsActive);
        Run(1f);
        Assert.Equal(1f, a);
        Assert.Equal(3, steps);
        Assert.False(restart.IsActive);
        // That makes 10.25 s in all: ten whole loops and a quarter of the next.
        Run(7.25f);
        Assert.True(forever.IsActive);
        Near(0.25f, d);
        Assert.Equal(10, forever.CompletedLoops);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_while_unscaled_run_on()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        Run(0.25f);
        Runtime.Time.TimeScale = 0f;
        Run(0.5f);
        Near(0.25f, scaled);
        Near(0.75f, unscaled);
        Runtime.Time.TimeScale = 0.5f;
        // Scaled time gains 0.5 * 0.5 = 0.25 and reaches 0.5, while the unscaled tween passes its
        // 1 s and stops at the end value.
        Run(0.5f);
        Near(0.5f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Kill_with_and_without_complete()
    {
        float x = 0, y = 0;
        int completes = 0, kills = 0;
        var tx = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        var ty = Tweens.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear).SetId("jump").OnComplete(() => completes++);
        Run(0.5f);
        tx.Kill();
        // Killing by id returns how many tweens it ended. With complete it writes the end value
        // and raises OnComplete, whereas the plain kill above leaves x at 5.
        Assert.Equal(1, Tweens.Kill("jump", complete: true));
        Near(5f, x);
        Assert.Equal(10f, y);
        Assert.Equal(1, completes); // only the completed kill
        Assert.Equal(1, kills);
        Assert.False(tx.IsActive || ty.IsActive);
        Run(0.5f);
        Near(5f, x);
        tx.Kill(); // a second kill does nothing
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Complete_of_an_infinite_loop_ends_the_current_loop()
    {
        _value = 0f;
        int completes = 0;
        var t = Value(4f, 1f).SetLoops(-1).OnComplete(() => completes++);
        Run(2.5f);
        Near(2f, _value);
        // Completing jumps to the end of the loop in progress, from 2 to 4, and raises OnComplete,
        // though the tween stays active until it is killed.
        t.Complete();
        Assert.Equal(4f, _value);
        Assert.Equal(1, completes);
        Assert.True(t.IsActive); // infinite loops never finish on their own
        t.Kill(complete: true);
        Assert.Equal(4f, _value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Chained_tweens_from_completion_callbacks()
    {
        // Grow, hold a second, shrink, then hide; all on unscaled time while the game is paused.
        var indicator = Obj("Checkpoint");
        indicator.Transform.LocalScale = Vector3.Zero;
        Runtime.Time.TimeScale = 0f;
        // The shrinking tween is made inside the first one's completion callback, so its 1 s delay
        // counts from then and not from the start of the test.
        indicator.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(() => indicator.Transform.TweenScale(Vector3.Zero, 0.5f).SetDelay(1f).SetEase(Ease.Linear).SetUpdate(true)
                .OnComplete(() => indicator.SetActive(false)));
        Run(0.5f);
        Near(Vector3.One, indicator.Transform.LocalScale);
        Run(1.25f);
        // That is 1 s of delay and 0.25 s of the 0.5 s shrink. One frame changes the scale by
        // 0.0625, so the tolerance does not cover a slip of a whole frame.
        Near(new Vector3(0.5f), indicator.Transform.LocalScale, 0.05f);
        // 0.3 s rounds to 10 frames, or 0.3125 s, which is enough for the 0.25 s still to go.
        Run(0.3f);
        Assert.Equal(Vector3.Zero, indicator.Transform.LocalScale);
        Assert.False(indicator.ActiveSelf);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Per_tween_time_scale_pause_and_kill_from_own_callback()
    {
        float slow = 0f, paused = 0f, selfKilled = 0f;
        Tweens.To(() => slow, v => slow = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(0.5f);
        var p = Tweens.To(() => paused, v => paused = v, 1f, 1f).SetEase(Ease.Linear).Paused();
        // Declared before it is assigned because the callback captures the variable and uses it to
        // kill its own tween.
        FloatTween? k = null;
        k = Tweens.To(() => selfKilled, v => selfKilled = v, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (selfKilled >= 0.25f) k!.Kill(); });
        // Half speed gives 0.25 after 0.5 s, and the third tween ends itself during the update on
        // reaching 0.25.
        Run(0.5f);
        Near(0.25f, slow);
        Assert.Equal(0f, paused);
        Assert.False(p.IsPlaying);
        Near(0.25f, selfKilled);
        Assert.False(k.IsActive);
        // The paused time does not count: playing starts from 0, so 0.5 s later the value is 0.5.
        p.Play();
        Run(0.5f);
        Near(0.5f, paused);
        Near(0.25f, selfKilled);
    }

    [Fact]
    public void Kill_by_target_object_and_complete_before_start()
    {
        var o = Obj();
        var moved = o.Transform.TweenMove(new Vector3(5, 0, 0), 1f);
        var scaled = o.Transform.TweenScale(2f, 1f);
        Assert.True(Tweens.IsTweening(o));
        // No frame has run since the tweens were made, yet completing must still give both end
        // values. Both are found through the object they move.
        Assert.Equal(2, o.Transform.TweenKill(complete: true));
        Near(new Vector3(5, 0, 0), o.Transform.Position);
        Near(new Vector3(2f), o.Transform.LocalScale);
        Assert.False(moved.IsActive || scaled.IsActive);
        Assert.False(Tweens.IsTweening(o));
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_and_sequences()
    {
        var o = Obj();
        var other = Obj("Other");
        bool killed = false;
        var t = o.Transform.TweenLocalMoveY(5f, 1f).OnKill(() => killed = true);
        // The second step targets the object that is destroyed below and has not begun at 0.25 s.
        // Losing it ends the whole sequence, even though the running step moves other.
        var seq = Tweens.Sequence().Append(other.Transform.TweenMoveX(3f, 1f)).Append(o.Transform.TweenScale(3f, 1f));
        var tint = o.AddComponent<Tint>();
        var fade = tint.TweenFade(0f, 1f);
        Run(0.25f);
        SceneObject.Destroy(o);
        Run(0.1f);
        Assert.True(killed);
        Assert.False(t.IsActive);
        Assert.False(seq.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Full_angle_rotation_turns_beyond_360()
    {
        var o = Obj();
        o.Transform.TweenLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var shortest = Obj("Shortest");
        // Without a mode the shorter way is taken; 720 degrees is the same direction as 0, so this
        // one stays still.
        shortest.Transform.TweenLocalRotate(new Vector3(0, 720, 0), 1f).SetEase(Ease.Linear);
        float turned = 0f, shortTurned = 0f;
        var prev = o.Transform.Forward;
        var prevShort = shortest.Transform.Forward;
        for (int i = 0; i < 32; i++)
        {
            Runtime.Tick(Dt);
            // Adding up the turn per frame counts full circles, which a final direction cannot
            // show. It needs steps under 180 degrees: 720 / 32 = 22.5 here, and 500 / 16 = 31.25
            // for the coin.
            turned += SignedYaw(prev, o.Transform.Forward);
            shortTurned += SignedYaw(prevShort, shortest.Transform.Forward);
            prev = o.Transform.Forward;
            prevShort = shortest.Transform.Forward;
            if (i == 3) Near(new Vector3(1, 0, 0), o.Transform.Forward, 1e-3f); // a quarter turn after 1/8 s
        }
        Near(720f, turned, 0.05f);
        Near(0f, shortTurned, 0.05f);

        // The coin's vanish: 0 -> 500 degrees takes the long way round.
        var coin = Obj("Coin");
        coin.Transform.TweenRotate(new Vector3(0, 500, 0), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        float coinTurned = 0f;
        prev = coin.Transform.Forward;
        for (int i = 0; i < 16; i++)
        {
            Runtime.Tick(Dt);
            coinTurned += SignedYaw(prev, coin.Transform.Forward);
            prev = coin.Transform.Forward;
        }
        Near(500f, coinTurned, 0.05f);

        // Yaw is measured in degrees from +Z towards +X. DeltaAngle takes the difference the short
        // way round, so passing 180 does not show up as a jump of 360.
        static float SignedYaw(Vector3 a, Vector3 b) =>
            MathX.DeltaAngle(MathF.Atan2(a.X, a.Z) * MathX.Rad2Deg, MathF.Atan2(b.X, b.Z) * MathX.Rad2Deg);
    }

    [Fact]
    public void Quaternion_tween_takes_the_shortest_arc()
    {
        var o = Obj();
        o.Transform.TweenRotateQuaternion(MathX.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Near(45f, MathX.Angle(Quaternion.Identity, o.Transform.Rotation), 0.01f);
        Run(0.5f);
        Near(0f, MathX.Angle(MathX.Euler(0, 90, 0), o.Transform.Rotation), 0.01f);
    }

    [Fact]
    public void Path_tween_follows_straight_segments_at_constant_speed_with_waypoints()
    {
        var o = Obj();
        var hits = new List<(int Index, float At)>();
        var path = o.Transform.TweenPath([new Vector3(3, 0, 0), new Vector3(3, 4, 0)], 2f)
            .SetEase(Ease.Linear)
            .SetLookAhead(0.01f)
            .OnWaypoint(i => hits.Add((i, Runtime.Time.Time)));
        path.SetUpdate(unscaled: true);
        Run(0.25f);
        Near(new Vector3(0.875f, 0, 0), o.Transform.Position, 1e-3f); // 7 units in 2 s: 3.5/s
        Near(new Vector3(1, 0, 0), o.Transform.Forward, 1e-3f);
        Run(0.75f);
        // At 1 s it has gone 3.5 units: the 3 of the first segment and 0.5 up the second.
        Near(new Vector3(3, 0.5f, 0), o.Transform.Position, 1e-3f);
        Near(new Vector3(0, 1, 0), o.Transform.Forward, 1e-3f);
        Assert.Equal(7f, path.PathLength, 4);
        Run(1f);
        Near(new Vector3(3, 4, 0), o.Transform.Position);
        Assert.False(path.IsActive);
        // Indices count the given points from 0; the starting position raises no waypoint.
        Assert.Equal([0, 1], hits.Select(h => h.Index));
        // 3 / 3.5 is about 0.857 s, and the first frame after it is at 28 / 32 = 0.875 s.
        Assert.InRange(hits[0].At, 0.85f, 0.9f); // 3 units at 3.5/s
        Assert.Equal(2f, hits[1].At, 3);
    }

    [Fact]
    public void Path_starts_from_the_current_position_and_can_be_smooth()
    {
        var o = Obj();
        o.Transform.Position = new Vector3(0, 0, -1);
        var path = o.Transform.TweenPath([new Vector3(0, 0, 0), new Vector3(0, 0, 5)], 1f, PathType.CatmullRom, 20).SetEase(Ease.Linear);
        Run(1f);
        Near(new Vector3(0, 0, 5), o.Transform.Position);
        Assert.Equal(3, path.PathPoints.Count); // current position first
        // The points lie on one line, so the smooth curve is as long as the straight segments: 1 +
        // 5.
        Near(6f, path.PathLength, 1e-3f);
    }

    [Fact]
    public void A_kept_path_replays_from_where_the_transform_now_is_and_makes_nothing()
    {
        var o = Obj();
        var starts = new List<Vector3>();
        int waypoints = 0;
        Vector3[] points = [new Vector3(4, 0, 0), new Vector3(4, 0, 4)];
        // Made with duration 0 and paused before a frame runs; Replay later supplies the points
        // and the duration and sets it going.
        var path = o.Transform.TweenPath(points, 0f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnStart(() => starts.Add(o.Transform.Position)).OnWaypoint(_ => waypoints++);
        path.Pause();
        Run(0.5f);
        Assert.Empty(starts); // made ahead, paused: nothing applied
        Near(Vector3.Zero, o.Transform.Position);

        path.Replay(points, 2f);
        Run(2.1f);
        Near(new Vector3(4, 0, 4), o.Transform.Position);
        Assert.True(path.IsActive);
        Assert.False(path.IsPlaying);

        // The next ride begins elsewhere: nothing jumps back to the first ride's start, and it starts from here.
        o.Transform.Position = new Vector3(0, 0, 8);
        // The measured span holds the replay and 16 frames, OnStart included. The second
        // starts.Add fits in the room the list made for the first, so it allocates nothing either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        path.Replay(points, 1f);
        // Taken before the next frame, to show that Replay itself does not move the transform.
        var atReplay = o.Transform.Position;
        Run(0.5f);
        // Read before the asserts, so that nothing they allocate is counted.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Near(new Vector3(0, 0, 8), atReplay);
        Run(0.6f);
        Near(new Vector3(4, 0, 4), o.Transform.Position);
        Assert.Equal([Vector3.Zero, new Vector3(0, 0, 8)], starts);
        // Two points on each of two rides.
        Assert.Equal(4, waypoints);
        Assert.Equal(0, used);
    }

    [Fact]
    public void Jump_tween_arcs_to_the_end_point()
    {
        var one = Obj("One");
        var two = Obj("Two");
        var j1 = one.Transform.TweenJump(new Vector3(10, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        two.Transform.TweenJump(new Vector3(0, 4, 0), 1f, 2, 1f).SetEase(Ease.Linear);
        Assert.Equal(1f, j1.Duration);
        // Two hops in 1 s take 0.5 s each, so 0.25 s is the top of the first.
        Run(0.25f);
        Near(1f + 1f, two.Transform.Position.Y); // base 1 (a quarter of 4) + full hop height 1
        Run(0.25f);
        // Halfway along X and at the top of its single hop, which is 2 high.
        Near(new Vector3(5, 2, 0), one.Transform.Position);
        Near(2f, two.Transform.Position.Y); // between hops
        Run(0.5f);
        Near(new Vector3(10, 0, 0), one.Transform.Position);
        Near(new Vector3(0, 4, 0), two.Transform.Position);
        Assert.False(j1.IsActive);
    }

    [Fact]
    public void Punch_and_shake_return_to_the_start()
    {
        var o = Obj();
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = new Vector3(1, 1, 1);
        o.Transform.TweenPunchScale(new Vector3(0.5f), 0.5f, vibrato: 5);
        o.Transform.TweenShakePosition(0.5f, new Vector3(1, 1, 0), vibrato: 8);
        // Two frames in, both values must have left rest. The later run goes on to 0.5625 s, past
        // the 0.5 s end, where they are back at the start.
        Run(0.0625f);
        Assert.NotEqual(Vector3.One, o.Transform.LocalScale);
        Assert.NotEqual(new Vector3(1, 1, 1), o.Transform.LocalPosition);
        Run(0.5f);
        Near(Vector3.One, o.Transform.LocalScale);
        Near(new Vector3(1, 1, 1), o.Transform.LocalPosition);
    }

    [Fact]
    public void Later_created_tween_wins_on_the_same_value()
    {
        // Each reads its own source so only the write order decides.
        Tweens.To(() => 0f, v => _value = v, 10f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => 0f, v => _value = v, -10f, 1f).SetEase(Ease.Linear);
        // Both write in the same frame, 5 and then -5, and the last write stays.
        Run(0.5f);
        Near(-5f, _value);
        Tweens.To(() => 0f, v => _value = v, 100f, 1f).SetEase(Ease.Linear);
        // The new tween is 0.25 s in, at 25 of 100, and overwrites the two older ones, which are
        // still running.
        Run(0.25f);
        Near(25f, _value);
    }

    [Fact]
    public void Colour_and_fade_tweens_drive_an_IHasColor()
    {
        var tint = Obj().AddComponent<Tint>();
        tint.TweenColor(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        tint.TweenFade(0f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        // The colour tween finishes here with alpha 1, and the fade is 0.5 s into its own second
        // after the delay.
        Run(1f);
        Near(0.5f, tint.Color.A, 1e-4f); // fade wrote later in the frame: halfway from 1
        Near(0f, tint.Color.R);
        Run(0.5f);
        Assert.Equal(0f, tint.Color.A);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_tweens_go_on()
    {
        float other = 0f;
        int errors = Log.ErrorCount;
        // The callback throws on each update, yet the value still runs to 1 and the tween ends at
        // its normal time.
        var bad = Value(1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => other, v => other = v, 1f, 0.5f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.True(Log.ErrorCount > errors);
        Assert.Equal(1f, _value);
        Assert.Equal(1f, other);
        Assert.False(bad.IsActive);

        // A setter that throws ends its own tween only.
        float after = 0f;
        var broken = Tweens.To(() => 0f, _ => throw new NullReferenceException("gone"), 1f, 1f);
        Tweens.To(() => after, v => after = v, 1f, 0.5f).SetEase(Ease.Linear);
        Run(0.5f);
        // Half of its 1 s has passed, so it is inactive because of the exception and not because
        // it finished.
        Assert.False(broken.IsActive);
        Assert.Equal(1f, after);
    }

    sealed class Waiter : Component
    {
        public Tween? Tween;
        /// <summary>
        /// -1 marks a wait that has not ended, as no runtime time in the test is negative.
        /// </summary>
        public float DoneAt = -1f;
        /// <summary>
        /// Start runs in a ticked frame and not in AddComponent, which lets the test set Tween in
        /// between.
        /// </summary>
        protected internal override void Start() => StartRoutine(Body());
        IEnumerator Body()
        {
            yield return Tween!.WaitForCompletion();
            DoneAt = Runtime.Time.Time;
        }
    }

    [Fact]
    public void Routine_waits_for_completion()
    {
        var o = Obj();
        var w = o.AddComponent<Waiter>();
        w.Tween = Value(1f, 0.5f);
        Run(0.25f);
        Assert.Equal(-1f, w.DoneAt);
        Run(0.5f);
        Assert.InRange(w.DoneAt, 0.5f, 0.5f + 2 * Dt); // the routine resumes the frame after
    }

    [Fact]
    public void Non_auto_killed_tween_plays_backwards_rewinds_and_restarts()
    {
        _value = 0f;
        int completes = 0, rewinds = 0;
        var t = Value(8f, 1f).SetAutoKill(false).OnComplete(() => completes++).OnRewind(() => rewinds++);
        Run(1f);
        Assert.True(t.IsActive && t.IsComplete && !t.IsPlaying);
        t.PlayBackwards();
        Run(0.25f);
        Near(6f, _value);
        // 0.75 s is left, so the tween reaches 0 early and stops there, with OnRewind raised once.
        Run(1f);
        Assert.Equal(0f, _value);
        Assert.Equal(1, rewinds);
        t.PlayForward();
        Run(1f);
        Assert.Equal(8f, _value);
        Assert.Equal(2, completes);
        t.Restart();
        Assert.Equal(0f, _value);
        Run(0.5f);
        Near(4f, _value);
        t.Rewind();
        Assert.Equal(0f, _value);
        Run(0.5f);
        Assert.Equal(0f, _value); // rewound tweens stay paused
        // Goto writes the value at once although the tween is paused: 0.75 of 8 is 6.
        t.Goto(0.75f);
        Near(6f, _value);
    }

    [Fact]
    public void Steady_state_update_allocates_nothing()
    {
        var objs = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var o = Obj("T" + i);
            objs.Add(o);
            o.Transform.TweenLocalMove(new Vector3(i, 1, 0), 5f).SetLoops(-1, LoopType.Yoyo);
            o.Transform.TweenLocalRotate(new Vector3(0, 720, 0), 3f, RotateMode.FastBeyond360).SetLoops(-1);
            o.Transform.TweenPath([new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 2, 2)], 4f, PathType.CatmullRom).SetLoops(-1, LoopType.Yoyo).SetLookAhead(0.05f);
            o.AddComponent<Tint>().TweenFade(0f, 2f).SetLoops(-1, LoopType.Yoyo);
            Tweens.Sequence().Append(o.Transform.TweenScale(2f, 0.5f)).Join(o.Transform.TweenLocalMoveY(3f, 0.25f))
                .AppendInterval(0.1f).AppendCallback(static () => { }).SetLoops(-1);
        }
        var sys = Tweens;
        // Ten steps let the tweens start and do their first-time work before counting begins.
        // Calling Step directly leaves the rest of the runtime out of the measurement.
        for (int i = 0; i < 10; i++) sys.Step(Dt, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 steps are 6.25 s, longer than the longest loop of 5 s, so loop ends and yoyo turns
        // are measured as well.
        for (int i = 0; i < 200; i++) sys.Step(Dt, Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 20 objects with five each: move, rotate, path, fade and the sequence, whose children are
        // not counted separately.
        Assert.Equal(100, sys.ActiveCount);
    }
}
