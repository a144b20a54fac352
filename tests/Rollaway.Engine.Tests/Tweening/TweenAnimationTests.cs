/*
 * Checks the TweenAnimation component, which builds a tween from authored settings and is driven
 * by its id through static calls, or directly on the instance. The static calls take an object,
 * pick the components with a matching id, on children too when asked, and return how many they
 * found. The tests tick the runtime with Run from TweenFixture and compare transforms, colours and
 * events. A component with auto-play starts in the first ticked frame, while the others wait for a
 * call.
 */
using System.Numerics;
using Rollaway.Engine.Tweening;

namespace Rollaway.Engine.Tests.Tweening;

public class TweenAnimationTests : TweenFixture
{
    /// <summary>
    /// Auto-play is off unless asked for, so nothing moves until a test calls for it, and linear
    /// easing makes progress proportional to time.
    /// </summary>
    static TweenAnimation Anim(SceneObject o, string id, TweenKind kind, Vector3 end, float duration = 1f, bool autoPlay = false)
    {
        // Configured before attaching, as the content loader does.
        var a = new TweenAnimation { Id = id, Kind = kind, EndValue = end, Duration = duration, Ease = Ease.Linear, AutoPlay = autoPlay };
        o.AddComponent(a);
        return a;
    }

    [Fact]
    public void Play_forward_backward_restart_and_rewind_by_id()
    {
        var panel = Obj("Panel");
        var child = Obj("Child", panel);
        Anim(panel, "Menu", TweenKind.LocalMove, new Vector3(0, 10, 0));
        Anim(panel, "Other", TweenKind.Scale, new Vector3(3, 3, 3));
        Anim(child, "Menu", TweenKind.LocalMove, new Vector3(5, 0, 0));
        int completes = 0;
        // GetComponent finds the first one added, the Menu animation, so completes does not count
        // Other.
        panel.GetComponent<TweenAnimation>()!.OnComplete.AddListener(() => completes++);
        Run(0.25f);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition); // no auto-play

        // One match: the panel's Other has a different id, and the child's Menu is left out
        // without includeChildren.
        Assert.Equal(1, TweenAnimation.PlayForward(panel, "Menu"));
        Run(0.5f);
        Near(new Vector3(0, 5, 0), panel.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Run(0.5f);
        Near(new Vector3(0, 10, 0), panel.Transform.LocalPosition);
        Assert.Equal(1, completes);

        // The result counts matching components, not tweens that move, so the child is included
        // although it has nothing to play back.
        Assert.Equal(2, TweenAnimation.PlayBackward(panel, "Menu", includeChildren: true));
        Run(0.25f);
        Near(new Vector3(0, 7.5f, 0), panel.Transform.LocalPosition); // the child never played: nothing to reverse
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Run(1f);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);

        Assert.Equal(2, TweenAnimation.Restart(panel, "Menu", includeChildren: true));
        Run(0.5f);
        Near(new Vector3(0, 5, 0), panel.Transform.LocalPosition);
        Near(new Vector3(2.5f, 0, 0), child.Transform.LocalPosition);

        Assert.Equal(2, TweenAnimation.Rewind(panel, "Menu", includeChildren: true));
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Run(0.5f);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition); // rewound: paused at the start

        // Restarting every frame (as the cup does while the ball is near) holds it at the start.
        for (int i = 0; i < 5; i++) { TweenAnimation.Restart(panel, "Menu"); Runtime.Tick(Dt); }
        // A restart goes back to 0 and the tick then adds one frame, 10 / 32 = 0.3125, however
        // often the pair is repeated.
        Near(new Vector3(0, 10 * Dt, 0), panel.Transform.LocalPosition);
        Assert.Equal(0, TweenAnimation.Restart(panel, "Nope"));
    }

    [Fact]
    public void Auto_play_delay_loops_unscaled_and_instance_controls()
    {
        var o = Obj();
        var a = new TweenAnimation
        {
            Id = "Pulse", Kind = TweenKind.Scale, EndValue = new Vector3(2, 2, 2), Duration = 0.5f, Ease = Ease.Linear,
            Delay = 0.25f, Loops = 2, LoopType = LoopType.Yoyo, UnscaledTime = true, AutoPlay = true,
        };
        o.AddComponent(a);
        Runtime.Time.TimeScale = 0f;
        // The 0.25 s delay comes first, which leaves 0.25 s of the 0.5 s loop: halfway from 1 to
        // 2.
        Run(0.5f);
        Near(new Vector3(1.5f), o.Transform.LocalScale);
        Run(0.5f);
        Near(new Vector3(1.5f), o.Transform.LocalScale); // on the way back
        Run(0.25f);
        Near(Vector3.One, o.Transform.LocalScale);
        Assert.True(a.Tween!.IsComplete);
        a.Restart();
        // Restart runs the delay again, so 0.5 s brings the scale to the same halfway point as the
        // first time.
        Run(0.5f);
        Near(new Vector3(1.5f), o.Transform.LocalScale);
        // Two yoyo loops end at the start value, so completing lands on 1 and not on 2.
        a.Complete();
        Near(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Fade_and_colour_kinds_act_on_the_colour_component()
    {
        var o = Obj();
        var tint = o.AddComponent<Tint>();
        o.AddComponent(new TweenAnimation { Id = "Show", Kind = TweenKind.Fade, EndFloat = 0f, Duration = 1f, Ease = Ease.Linear, AutoPlay = false });
        o.AddComponent(new TweenAnimation { Id = "Show", Kind = TweenKind.Color, EndColor = new Color(1, 0, 0, 1), Duration = 1f, Ease = Ease.Linear, AutoPlay = false });
        Assert.Equal(2, TweenAnimation.PlayForward(o, "Show"));
        Run(0.5f);
        Near(0.5f, tint.Color.G);
        // Both write the alpha: the colour tween was built later, so its alpha (near 1) wins over the fade's 0.5.
        Assert.True(tint.Color.A > 0.95f, tint.Color.ToString());

        var bare = Obj("Bare");
        bare.AddComponent(new TweenAnimation { Id = "X", Kind = TweenKind.Fade, AutoPlay = false });
        Assert.Equal(1, TweenAnimation.PlayForward(bare, "X")); // logged, nothing built, no crash
    }

    [Fact]
    public void From_and_relative_authoring_and_destroy_cleanup()
    {
        var o = Obj();
        o.Transform.LocalPosition = new Vector3(0, 0, 0);
        o.AddComponent(new TweenAnimation { Id = "In", Kind = TweenKind.LocalMove, EndValue = new Vector3(-100, 0, 0), From = true, Duration = 1f, Ease = Ease.Linear, AutoPlay = false });
        o.AddComponent(new TweenAnimation { Id = "Up", Kind = TweenKind.LocalMove, EndValue = new Vector3(0, 1, 0), Relative = true, Duration = 1f, Ease = Ease.Linear, AutoPlay = false, AutoKill = true });
        TweenAnimation.PlayForward(o, "In");
        // No frame has run yet: playing a From animation puts the object at EndValue at once and
        // keeps the position it had as the goal.
        Near(new Vector3(-100, 0, 0), o.Transform.LocalPosition);
        Run(1f);
        Near(Vector3.Zero, o.Transform.LocalPosition);
        TweenAnimation.PlayForward(o, "Up");
        Run(1f);
        Near(new Vector3(0, 1, 0), o.Transform.LocalPosition);
        // Auto-killed: playing again builds it anew from the current position.
        TweenAnimation.PlayForward(o, "Up");
        Run(1f);
        Near(new Vector3(0, 2, 0), o.Transform.LocalPosition);

        TweenAnimation.Restart(o, "In");
        // In was kept after finishing and is running again, while Up was auto-killed, so one tween
        // is left.
        Assert.Equal(1, TweenSystem.Of(Runtime).ActiveCount);
        SceneObject.Destroy(o);
        Run(0.1f);
        Assert.Equal(0, TweenSystem.Of(Runtime).ActiveCount);
        Assert.Equal(0, TweenAnimation.PlayForward(o, "In"));
    }

    [Fact]
    public void Backward_play_ending_at_the_start_raises_OnRewind_so_a_panel_can_hide()
    {
        var panel = Obj("WinPanel");
        var a = Anim(panel, "Win", TweenKind.Scale, new Vector3(2, 2, 2), 0.5f);
        a.OnRewind.AddListener(() => panel.SetActive(false));
        TweenAnimation.PlayBackward(panel, "Win"); // never shown: nothing to reverse, nothing raised
        Run(0.25f);
        Assert.True(panel.ActiveSelf);
        a.PlayForward();
        Run(0.5f);
        a.PlayBackward();
        Run(0.25f);
        Assert.True(panel.ActiveSelf);
        // This brings the way back to its full 0.5 s, and OnRewind hides the panel on arrival at
        // the start.
        Run(0.25f);
        Assert.False(panel.ActiveSelf);
        Near(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void Punch_kind_returns_to_rest()
    {
        var o = Obj();
        o.AddComponent(new TweenAnimation { Id = "NoCoins", Kind = TweenKind.PunchRotation, EndValue = new Vector3(0, 0, 20), Duration = 0.5f, AutoPlay = false });
        TweenAnimation.Restart(o, "NoCoins");
        Run(0.125f);
        // EndValue is the size of the swing here and not a goal, so the rotation is away from rest
        // in mid-play and back at rest after the end.
        Assert.True(MathX.Angle(Quaternion.Identity, o.Transform.LocalRotation) > 1f);
        Run(0.5f);
        Near(0f, MathX.Angle(Quaternion.Identity, o.Transform.LocalRotation), 0.05f);
    }

    [Fact]
    public void Rotate_kind_spins_the_full_angle_when_asked()
    {
        var o = Obj();
        o.AddComponent(new TweenAnimation { Id = "Spin", Kind = TweenKind.LocalRotate, EndValue = new Vector3(0, 360, 0), RotateMode = RotateMode.FastBeyond360, Duration = 1f, Ease = Ease.Linear });
        Run(0.5f); // built in Start of the first frame, and moved in that frame already
        // Half of 360 degrees turns forward from +Z to -Z; by the shortest way 360 would be no
        // turn at all.
        Near(new Vector3(0, 0, -1), o.Transform.Forward, 1e-3f);
    }
}
