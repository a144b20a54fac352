using System.Numerics;
using Rollaway.Engine.UI;

namespace Rollaway.Engine.Tests.UI;

/// <summary>Keyboard play on the event system: screens (focus scopes), their default and cancel buttons, arrow focus.</summary>
public class FocusTests
{
    sealed class Screen
    {
        public SceneObject Root = null!;
        public FocusScope Scope = null!;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();
    }

    // A screen with a 2x2 grid of buttons: A B on top, C D below.
    static Screen Grid(UiFixture f, string name)
    {
        var s = new Screen { Root = f.Element(name, new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920), image: false) };
        s.Scope = s.Root.AddComponent<FocusScope>();
        foreach (var (n, x, y) in new[] { ("A", -200f, 200f), ("B", 200f, 200f), ("C", -200f, -200f), ("D", 200f, -200f) })
        {
            var b = f.Element(n, new(0.5f, 0.5f), new(x, y), new(300, 150), s.Root).AddComponent<Button>();
            b.OnClick.AddListener(() => s.Clicks.Add(n));
            s.Buttons[n] = b;
        }
        return s;
    }

    static void Press(UiFixture f, Key k) { f.Sim.TapKey(k); f.Tick(); }

    [Fact]
    public void Arrows_move_the_focus_by_position_and_enter_presses_it()
    {
        using var f = new UiFixture();
        var s = Grid(f, "Screen");
        s.Scope.DefaultButton = s.Buttons["D"];
        var events = EventSystem.Of(f.Rt);
        f.Tick();
        Assert.Null(events.Focused);

        Press(f, Key.Left);                                   // the first arrow shows the focus on the default
        Assert.Equal("D", events.Focused?.SceneObject.Name);
        Assert.True(events.FocusVisible);
        foreach (var (k, expect) in new[] { (Key.Left, "C"), (Key.Up, "A"), (Key.Up, "A"), (Key.Right, "B"), (Key.Down, "D"), (Key.Tab, "A") })
        {
            Press(f, k);
            Assert.Equal(expect, events.Focused?.SceneObject.Name);
        }
        Press(f, Key.Enter);
        Assert.Equal(new[] { "A" }, s.Clicks);

        // A pointer press ends keyboard play: the focus is no longer shown.
        f.Tap(new Vector2(5, 5));
        Assert.False(events.FocusVisible);
    }

    [Fact]
    public void Enter_presses_the_default_and_esc_the_cancel_button_once_per_screen_on_top()
    {
        using var f = new UiFixture();
        var under = Grid(f, "Under");
        var top = Grid(f, "Top");
        under.Scope.DefaultButton = under.Buttons["A"];
        top.Scope.DefaultButton = top.Buttons["B"];
        top.Scope.CancelButton = top.Buttons["C"];
        f.Tick();

        Press(f, Key.Space);                                  // only the topmost open screen takes keys
        Assert.Equal(new[] { "B" }, top.Clicks);
        Assert.Empty(under.Clicks);
        Press(f, Key.Enter);                                  // a second press while it closes does nothing
        Press(f, Key.Escape);
        Assert.Equal(new[] { "B" }, top.Clicks);

        top.Root.SetActive(false);
        f.Tick();
        Press(f, Key.Escape);                                 // no cancel button, no cancel hook: nothing
        Press(f, Key.Enter);
        Assert.Equal(new[] { "A" }, under.Clicks);

        top.Root.SetActive(true);                           // back on top: it takes keys again
        f.Tick();
        Press(f, Key.Escape);
        Assert.Equal(new[] { "B", "C" }, top.Clicks);
        Assert.Equal("B", EventSystem.Of(f.Rt).Focused?.SceneObject.Name); // opened in keyboard play: the default has the focus
    }

    [Fact]
    public void Extra_submit_keys_raise_the_hook_and_closed_or_fading_screens_take_no_keys()
    {
        using var f = new UiFixture();
        var s = Grid(f, "Menu");
        s.Scope.SubmitKeys = [Key.Enter, Key.Space, Key.Up, Key.W];
        int submits = 0;
        s.Scope.OnSubmit.AddListener(() => submits++);
        s.Scope.SingleAction = false;
        var group = s.Root.AddComponent<CanvasGroup>();
        f.Tick();

        Press(f, Key.Up);                                     // nothing focused: Up is a start key here, not an arrow
        Press(f, Key.W);
        Assert.Equal(2, submits);
        Assert.Null(EventSystem.Of(f.Rt).Focused);

        group.Alpha = 0.3f;                                 // fading in or out
        Press(f, Key.Enter);
        group.Alpha = 1f; group.Interactable = false;
        Press(f, Key.Enter);
        Assert.Equal(2, submits);

        group.Interactable = true;
        s.Buttons["A"].Interactable = false;                // an arrow skips what cannot be pressed
        Press(f, Key.Down);
        Press(f, Key.Up);
        Assert.Equal("B", EventSystem.Of(f.Rt).Focused?.SceneObject.Name);
        Press(f, Key.Enter);
        Assert.Equal(new[] { "B" }, s.Clicks);
        Assert.Equal(2, submits);
    }
}
