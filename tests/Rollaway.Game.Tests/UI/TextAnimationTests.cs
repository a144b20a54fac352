/*
 * Checks the counting and typing effects of TextAnimationManager on text labels in a bare runtime.
 * The constructor creates the manager and two labels and ticks once before a test starts an
 * effect. Frames then records the label's text after each tick, so a whole animation is compared
 * as one list of strings.
 */
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.UI;

public sealed class TextAnimationTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly TextAnimationManager _anim;
    readonly Text _label, _other;

    public TextAnimationTests()
    {
        _anim = new SceneObject(_rt, "Anim").AddComponent<TextAnimationManager>();
        _label = new SceneObject(_rt, "Label").AddComponent<Text>();
        _other = new SceneObject(_rt, "Other").AddComponent<Text>();
        _rt.Tick(0.25f);
    }

    public void Dispose() => _rt.Dispose();

    List<string> Frames(int n, float dt = 0.25f)
    {
        // The first entry is the text before any tick, so n frames give n + 1 strings.
        var seen = new List<string> { _label.Value };
        for (int i = 0; i < n; i++) { _rt.Tick(dt); seen.Add(_label.Value); }
        return seen;
    }

    [Fact]
    public void CountNumber_rounds_halves_to_even_and_ends_on_the_target()
    {
        // 0 -> 4 over 2 s in quarter seconds: 0.5 -> 0, 1.5 -> 2, 2.5 -> 2, 3.5 -> 4.
        _anim.CountNumber(_label, 0, 4, 0, 2);
        Assert.Equal(["0", "0", "1", "2", "2", "2", "3", "4", "4"], Frames(8));
    }

    [Fact]
    public void CountNumber_counts_down_waits_its_delay_and_with_no_duration_shows_the_target()
    {
        _label.Value = "x";
        _anim.CountNumber(_label, 4, 0, 0.5f, 1);
        // At 0.25 s a frame the delay ends on the second tick, which shows the start value 4; the
        // target 0 comes four ticks later.
        Assert.Equal(["x", "x", "4", "3", "2", "1", "0", "0"], Frames(7));

        _anim.CountNumber(_label, 0, 7, 0.25f, 0);
        Assert.Equal(["0", "7"], Frames(1));
    }

    [Theory]
    [InlineData(0, 1, 0.5f, 1f, 0)]       // 0.5
    [InlineData(0, 3, 0.5f, 1f, 2)]       // 1.5
    [InlineData(0, 3, 2.5f / 3, 1f, 2)]   // 2.5
    [InlineData(0, 3, 5f, 1f, 3)]         // past the end
    [InlineData(10, 0, 0.25f, 1f, 8)]     // 7.5 -> 8
    [InlineData(-5, 5, 0.5f, 1f, 0)]
    public void CountValueAt(int from, int to, float elapsed, float duration, int expected) =>
        Assert.Equal(expected, TextAnimationManager.CountValueAt(from, to, elapsed, duration));

    [Fact]
    public void TypeText_adds_one_letter_per_share_of_the_duration_after_the_delay()
    {
        _label.Value = "old";
        _anim.TypeText(_label, "ABC", 0.5f, 0.75f);
        // Three letters over 0.75 s give 0.25 s each. The old text goes at once, and the first
        // letter appears as the delay ends, not one share later.
        Assert.Equal(["", "", "A", "AB", "ABC", "ABC"], Frames(5));
    }

    [Fact]
    public void TypeText_writes_every_label_and_an_empty_text_leaves_them_empty()
    {
        _anim.TypeText([_label, _other], "HI", 0, 0.5f);
        // One tick is enough: each letter's share is 0.25 s and the first is due at time 0.
        _rt.Tick(0.25f);
        Assert.Equal("HI", _label.Value);
        Assert.Equal("HI", _other.Value);

        _anim.TypeText([_label, _other], "", 0, 1f);
        _rt.Tick(0.25f);
        Assert.Equal("", _label.Value);
        Assert.Equal("", _other.Value);
    }

    [Fact]
    public void Counting_stops_while_the_game_is_paused()
    {
        _anim.CountNumber(_label, 0, 4, 0, 1);
        _rt.Time.TimeScale = 0;
        // Half a second passes without counting; the next tick at normal scale is the first
        // quarter, hence 1.
        _rt.Tick(0.25f); _rt.Tick(0.25f);
        Assert.Equal("0", _label.Value);
        _rt.Time.TimeScale = 1;
        _rt.Tick(0.25f);
        Assert.Equal("1", _label.Value);
    }
}
