/*
 * Checks how a sequence places child tweens, intervals and callbacks on one timeline, and how that
 * timeline loops, plays backwards, restarts and nests. The helpers A, B and C make linear tweens
 * over the fields _a, _b and _c, so an expected value follows from the elapsed share of a step. A
 * test builds its sequence, moves time on with Run from TweenFixture and then compares. The Run
 * calls add up, so an expected value depends on the earlier ones in that test.
 */
using System.Numerics;
using Rollaway.Engine.Tweening;

namespace Rollaway.Engine.Tests.Tweening;

public class SequenceTests : TweenFixture
{
    float _a, _b, _c;

    /// <summary>
    /// The getter supplies the start value when the tween begins, so two A steps in a row chain:
    /// the second starts from what the first left in _a.
    /// </summary>
    FloatTween A(float to, float d) => Tweens.To(() => _a, v => _a = v, to, d).SetEase(Ease.Linear);
    FloatTween B(float to, float d) => Tweens.To(() => _b, v => _b = v, to, d).SetEase(Ease.Linear);
    FloatTween C(float to, float d) => Tweens.To(() => _c, v => _c = v, to, d).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_on_their_times()
    {
        var calls = new List<(string Name, float At)>();
        float Now() => Runtime.Time.Time;
        var seq = Tweens.Sequence()
            .PrependInterval(0.25f)                  // everything after starts 0.25 s later
            .Append(A(1f, 1f))                       // 0.25 .. 1.25
            .Join(B(1f, 0.5f))                       // 0.25 .. 0.75
            .AppendInterval(0.5f)                    // 1.25 .. 1.75
            .AppendCallback(() => calls.Add(("end", Now())))
            .Insert(0.5f, C(1f, 0.25f))              // 0.5 .. 0.75
            .InsertCallback(1f, () => calls.Add(("one", Now())));
        seq.OnComplete(() => calls.Add(("complete", Now())));
        // 0.25 + 1 + 0.5: the joined and inserted tweens both end at 0.75 and so do not lengthen
        // it.
        Assert.Equal(1.75f, seq.Duration);

        Run(0.25f);
        Assert.Equal(0f, _a);
        Run(0.25f);                                   // t = 0.5
        // A is 0.25 s into 1 s, B is 0.25 s into 0.5 s, and C begins at this very moment.
        Near(0.25f, _a); Near(0.5f, _b); Assert.Equal(0f, _c);
        Run(0.125f);                                  // t = 0.625
        Near(0.5f, _c);
        Run(0.375f);                                  // t = 1
        Near(0.75f, _a); Assert.Equal(1f, _b); Assert.Equal(1f, _c);
        Run(0.75f);                                   // t = 1.75
        Assert.Equal(1f, _a);
        Assert.Equal(["one", "end", "complete"], calls.Select(c => c.Name));
        Near(1f, calls[0].At, 1e-5f);
        Near(1.75f, calls[1].At, 1e-5f);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Steps_in_a_row_start_from_where_the_previous_ended_and_restart_returns_to_the_start()
    {
        // The dance: up, down, squash, release, on unscaled time, kept alive and restarted.
        var anchor = Obj("Anchor");
        var gfx = Obj("Gfx", anchor);
        var s = Vector3.One;
        // The update mode is set on the sequence alone and carries its children with it. With s.Y
        // = 1 the moves go from 0 to 2.5 and then to -0.5.
        var seq = Tweens.Sequence().SetUpdate(true).SetAutoKill(false).SetEase(Ease.Linear)
            .Append(anchor.Transform.TweenLocalMoveY(s.Y + 1.5f, 0.5f).SetEase(Ease.OutQuad))
            .Append(anchor.Transform.TweenLocalMoveY(s.Y - 1.5f, 0.5f).SetEase(Ease.InQuad))
            .Append(gfx.Transform.TweenScale(new Vector3(1.5f, 1 / 1.5f, 1.5f), 0.75f).SetEase(Ease.OutQuad))
            .Append(gfx.Transform.TweenScale(s, 0.75f).SetEase(Ease.InQuad));
        Assert.Equal(2.5f, seq.Duration);
        int completes = 0;
        seq.OnComplete(() => completes++);
        Runtime.Time.TimeScale = 0f; // unscaled: runs anyway

        Run(0.5f);
        Near(2.5f, anchor.Transform.LocalPosition.Y);
        Run(0.5f);
        Near(-0.5f, anchor.Transform.LocalPosition.Y);
        Run(0.75f);
        Near(new Vector3(1.5f, 1 / 1.5f, 1.5f), gfx.Transform.LocalScale);
        Run(0.75f);
        Assert.True(seq.IsActive && seq.IsComplete);
        Assert.Equal(1, completes);
        Near(Vector3.One, gfx.Transform.LocalScale);

        seq.Restart();
        Near(0f, anchor.Transform.LocalPosition.Y); // back to the very start
        Run(0.25f);
        // OutQuad at 0.5 is 0.75, so the height is 0.75 * 2.5 = 1.875. The first step again starts
        // at 0, not at the -0.5 where the last pass ended.
        Near(Easing.Evaluate(Ease.OutQuad, 0.5f) * 2.5f, anchor.Transform.LocalPosition.Y);
        Run(2.25f);
        Assert.Equal(2, completes);
        Near(-0.5f, anchor.Transform.LocalPosition.Y);

        // Kill jumping to the end state.
        seq.Restart();
        Run(0.25f);
        // Just 0.25 s of 2.5 s has run, yet completing puts the later steps at their ends too and
        // raises OnComplete a third time.
        seq.Kill(complete: true);
        Near(-0.5f, anchor.Transform.LocalPosition.Y);
        Near(Vector3.One, gfx.Transform.LocalScale);
        Assert.Equal(3, completes);
    }

    [Fact]
    public void Sequence_loops_rewind_children_and_replay_callbacks()
    {
        int beats = 0;
        var seq = Tweens.Sequence().Append(A(1f, 0.5f)).AppendCallback(() => beats++).Append(A(2f, 0.5f)).SetLoops(3);
        // One loop lasts 1 s, so 0.75 is halfway through the step from 1 to 2.
        Run(0.75f);
        Near(1.5f, _a);
        Run(0.5f); // 1.25: second loop, a quarter in
        Near(0.5f, _a);
        Assert.Equal(1, beats); // the second loop has not reached its beat yet
        Run(1.75f);
        Assert.Equal(2f, _a);
        Assert.Equal(3, beats);
        Assert.False(seq.IsActive);

        _b = 0f;
        var yoyo = Tweens.Sequence().Append(B(1f, 1f)).SetLoops(2, LoopType.Yoyo);
        Run(1.25f);
        Near(0.75f, _b);
        Run(0.75f);
        Assert.Equal(0f, _b);
        Assert.False(yoyo.IsActive);
    }

    [Fact]
    public void Sequence_plays_backwards_and_forward_again()
    {
        var seq = Tweens.Sequence().SetAutoKill(false)
            .Append(A(1f, 0.5f))
            .Append(A(3f, 0.5f))
            .Join(B(1f, 0.5f));
        Run(1f);
        Assert.Equal(3f, _a);
        seq.PlayBackwards();
        // Back from 1 to 0.75 on the timeline: A is halfway between 1 and 3, and B halfway through
        // its joined step.
        Run(0.25f);
        Near(2f, _a); Near(0.5f, _b);
        Run(0.5f);
        Near(0.5f, _a); Assert.Equal(0f, _b);
        // 0.25 s is left before the start; the extra time has no effect and the sequence stops
        // playing at 0.
        Run(0.5f);
        Assert.Equal(0f, _a);
        Assert.False(seq.IsPlaying);
        seq.PlayForward();
        Run(1f);
        Assert.Equal(3f, _a);
        // Callbacks fire going forward only.
        int beats = 0;
        var s2 = Tweens.Sequence().SetAutoKill(false).Append(C(1f, 0.5f)).AppendCallback(() => beats++).AppendInterval(0.5f);
        Run(1f);
        s2.PlayBackwards();
        Run(1f);
        Assert.Equal(1, beats);
        Assert.Equal(0f, _c);
        s2.PlayForward();
        Run(1f);
        Assert.Equal(2, beats);
        seq.Rewind();
        Assert.Equal(0f, _a); Assert.Equal(0f, _b);
    }

    [Fact]
    public void Nested_sequence_and_eased_timeline()
    {
        var inner = Tweens.Sequence().Append(B(1f, 0.5f)).AppendInterval(0.5f);
        var outer = Tweens.Sequence().Append(A(1f, 1f)).Append(inner).SetEase(Ease.InQuad);
        Assert.Equal(2f, outer.Duration);
        Run(1f); // eased timeline at 0.5 -> 0.25 of 2 s = 0.5 s
        Near(0.5f, _a);
        Run(1f);
        Assert.Equal(1f, _a); Assert.Equal(1f, _b);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Timer_callbacks_and_killed_child_rules()
    {
        bool fired = false;
        Tweens.Delay(0.5f, () => fired = true).SetUpdate(true);
        Runtime.Time.TimeScale = 0f;
        Run(0.5f);
        Assert.True(fired);

        var child = A(1f, 1f);
        var seq = Tweens.Sequence().Append(child);
        child.Kill(); // children are driven by their sequence; this is refused with a warning
        Assert.True(child.IsActive);
        // The child is counted as part of its sequence and not as a tween of its own, so killing
        // the sequence leaves none.
        Assert.Equal(1, Tweens.ActiveCount);
        seq.Kill();
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
