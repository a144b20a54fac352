/*
 * Checks Easing.Evaluate and AnimationCurve against numbers that can be worked out on paper, with
 * no runtime and no ticking. The ease tests compare a table of five samples per ease and then the
 * end points of the whole enum, so an ease without a table row still has its ends checked. The
 * curve tests cover the factories, tangents, wrap modes and keys added straight to the public
 * list.
 */
using Rollaway.Engine.Tweening;

namespace Rollaway.Engine.Tests.Tweening;

public class EaseAndCurveTests
{
    // Values at t = 0, 0.25, 0.5, 0.75, 1 worked out by hand from the closed forms.
    public static TheoryData<Ease, float[]> Table => new()
    {
        { Ease.Linear, [0f, 0.25f, 0.5f, 0.75f, 1f] },
        { Ease.InQuad, [0f, 0.0625f, 0.25f, 0.5625f, 1f] },
        { Ease.OutQuad, [0f, 0.4375f, 0.75f, 0.9375f, 1f] },
        { Ease.InOutQuad, [0f, 0.125f, 0.5f, 0.875f, 1f] },
        { Ease.InCubic, [0f, 0.015625f, 0.125f, 0.421875f, 1f] },
        { Ease.OutCubic, [0f, 0.578125f, 0.875f, 0.984375f, 1f] },
        { Ease.InOutCubic, [0f, 0.0625f, 0.5f, 0.9375f, 1f] },
        { Ease.InQuart, [0f, 0.00390625f, 0.0625f, 0.31640625f, 1f] },
        { Ease.OutQuint, [0f, 0.76269531f, 0.96875f, 0.99902344f, 1f] },
        { Ease.InSine, [0f, 0.07612047f, 0.29289322f, 0.61731657f, 1f] },
        { Ease.OutSine, [0f, 0.38268343f, 0.70710678f, 0.92387953f, 1f] },
        { Ease.InOutSine, [0f, 0.14644661f, 0.5f, 0.85355339f, 1f] },
        { Ease.InExpo, [0f, 0.00552427f, 0.03125f, 0.17677670f, 1f] },
        { Ease.OutExpo, [0f, 0.82322330f, 0.96875f, 0.99447573f, 1f] },
        { Ease.OutCirc, [0f, 0.66143783f, 0.86602540f, 0.96824584f, 1f] },
        { Ease.InBack, [0f, -0.06413656f, -0.08769750f, 0.18259031f, 1f] },
        { Ease.OutBack, [0f, 0.81740969f, 1.08769750f, 1.06413656f, 1f] },
        { Ease.OutBounce, [0f, 0.47265625f, 0.765625f, 0.97265625f, 1f] },
        { Ease.InBounce, [0f, 0.02734375f, 0.234375f, 0.52734375f, 1f] },
        { Ease.OutElastic, [0f, 0.91161165f, 1.015625f, 1.00552427f, 1f] },
    };

    /// <summary>
    /// Rows can be checked against one another, because an Out ease is its In ease turned round:
    /// Out(t) = 1 - In(1 - t). OutQuad at 0.25 is 1 - 0.5625 = 0.4375, and InBounce at 0.25 is 1 -
    /// 0.97265625 = 0.02734375.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Ease_matches_its_formula_at_sample_points(Ease ease, float[] expected)
    {
        // Must keep the order of the table's columns, since expected[i] is paired with ts[i].
        float[] ts = [0f, 0.25f, 0.5f, 0.75f, 1f];
        for (int i = 0; i < ts.Length; i++)
        {
            var v = Easing.Evaluate(ease, ts[i]);
            Assert.True(MathF.Abs(v - expected[i]) < 1e-5f, $"{ease}({ts[i]}) = {v}, expected {expected[i]}");
        }
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 5);
            Assert.Equal(1f, Easing.Evaluate(e, 1.5f), 5); // clamped
        }
    }

    [Fact]
    public void Curve_factories_and_hermite_evaluation()
    {
        // The arguments are start time, start value, end time, end value. The slope is 4 / 2 = 2,
        // so time 1.5 gives 3.
        var line = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal(2f, line.Evaluate(1f), 5);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);

        var s = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, s.Evaluate(0.25f), 5); // 3s^2 - 2s^3
        Assert.Equal(0.84375f, s.Evaluate(0.75f), 5);

        var flat = AnimationCurve.Constant(0, 1, 7f);
        Assert.Equal(7f, flat.Evaluate(0.3f), 5);

        // Tangents shape the segment: slope 2 out of the first key overshoots a flat-ended curve.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        // h10 * 2 + h01 at s = 0.5: 0.125 * 2 + 0.5
        Assert.Equal(0.75f, steep.Evaluate(0.5f), 5);

        // Infinite tangent: a step that holds the left value.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5, 0, 0));
        // The left value holds right up to the next key, whose own value applies at its exact
        // time.
        Assert.Equal(1f, step.Evaluate(0.9f), 5);
        Assert.Equal(5f, step.Evaluate(1f), 5);
    }

    [Fact]
    public void Curve_wraps_clamp_loop_pingpong_and_sorts_authored_keys()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(1f, c.Evaluate(3f), 5);
        Assert.Equal(0f, c.Evaluate(-3f), 5);
        c.PostWrap = CurveWrap.Loop;
        Assert.Equal(0.25f, c.Evaluate(1.25f), 4);
        c.PostWrap = CurveWrap.PingPong;
        // PingPong mirrors the part past the end: 1.25 is 0.25 beyond, so the line is read at 1 -
        // 0.25 = 0.75.
        Assert.Equal(0.75f, c.Evaluate(1.25f), 4);
        c.PreWrap = CurveWrap.Loop;
        // Times before the first key follow PreWrap, while PostWrap stays PingPong: -0.25 wraps to
        // -0.25 + 1 = 0.75.
        Assert.Equal(0.75f, c.Evaluate(-0.25f), 4);

        // As scene data might author it: public list filled out of order, three keys.
        var authored = new AnimationCurve();
        authored.Keys.Add(new Keyframe { Time = 2, Value = 0 });
        authored.Keys.Add(new Keyframe { Time = 0, Value = 0 });
        authored.Keys.Add(new Keyframe { Time = 1, Value = 10 });
        Assert.Equal(10f, authored.Evaluate(1f), 4);
        Assert.Equal(5f, authored.Evaluate(0.5f), 4); // flat tangents: symmetric S
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // A change to the list after an earlier evaluation is still noticed. The null entry is
        // dropped from the list itself, which is why the count below is 3 and not 4.
        authored.Keys.Add(null!);
        Assert.Equal(5f, authored.Evaluate(0.5f), 4);
        Assert.Equal(3, authored.Keys.Count);
    }
}
