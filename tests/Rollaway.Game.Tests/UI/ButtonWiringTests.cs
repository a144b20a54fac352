using Classic;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;
using Rollaway.Services.Haptics;

namespace Rollaway.Game.Tests.UI;

/// <summary>The shipped screens' buttons: each one clicks, and none that can show leads nowhere.</summary>
public class ButtonWiringTests
{
    static List<(string Path, Button Button, bool CanShow)> Buttons(Runtime rt)
    {
        var list = new List<(string, Button, bool)>();
        foreach (var canvas in new[] { rt.Find("/Canvas")!, rt.Find("/SettingsCanvas")! })
        foreach (var b in canvas.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // Screens (the canvas's children) open and close; a button shows with its screen unless it or a parent inside the screen is hidden.
            bool canShow = true;
            for (var t = b.Transform; t != null && t.Parent != canvas.Transform; t = t.Parent) canShow &= t.SceneObject.ActiveSelf;
            list.Add((b.SceneObject.Path, b, canShow));
        }
        return list;
    }

    [Fact]
    public void Every_button_clicks_and_every_button_that_can_show_opens_something()
    {
        using var s = new BotSession();
        s.Run(0.2f);
        var actions = s.Runtime.FindFirst<ActionManager>()!;
        var buttons = Buttons(s.Runtime);
        Assert.True(buttons.Count >= 10);
        foreach (var (path, button, canShow) in buttons)
        {
            var bindings = button.OnClick.Bindings;
            Assert.Contains(bindings, b => b.Target == "/Audio#AudioManager" && b.Method == "ButtonClick");
            Assert.Equal(bindings.Count, button.OnClick.ListenerCount);
            if (!canShow) continue;
            Assert.True(bindings.Count > 1, $"{path} can show but does nothing");
            foreach (var b in bindings.Where(b => b.Target.EndsWith("#ActionManager", StringComparison.Ordinal)))
            {
                // A screen command nobody listens to opens nothing (the settings, shop and ball screens come later).
                var hook = typeof(ActionManager).GetField("On" + b.Method)?.GetValue(actions) as Hook;
                Assert.True(hook == null || hook.ListenerCount > 0, $"{path} raises {b.Method}, which opens nothing");
            }
        }
        foreach (var shown in new[] { "SettingsButton", "BallsButton", "ShopButton" })
            Assert.True(s.Runtime.Find("/Canvas/MenuPanel/" + shown)!.ActiveSelf, $"{shown}: its screen exists, so it shows");
        foreach (var hidden in Array.Empty<string>())
            Assert.False(s.Runtime.Find("/Canvas/MenuPanel/" + hidden)!.ActiveSelf, $"{hidden} is hidden until its screen exists");
    }

    [Fact]
    public void Pressing_pause_and_resume_plays_the_click_twice()
    {
        using var s = new BotSession(testCourse: true);
        long clickMs = s.Runtime.FindFirst<AudioManager>()!.RecordOf(AUDIO.CLICK)!.Haptic;
        int clicks = 0;
        // This session's own motor: the static Vibrated event hears the clicks of every test running beside it.
        var motor = new DesktopHaptics();
        Haptics.Implementation = motor;
        motor.Vibrated += ms => { if (ms == clickMs) clicks++; };
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1, Planner = _ => AttemptPlan.PauseAndResume });
        s.RunUntil(() => bot.IsPaused, 30, "the pause screen");
        s.RunUntil(() => !bot.IsPaused, 10, "the resume");
        s.Run(0.3f);
        Assert.Equal(2, clicks);
    }
}
