using Rollaway.Engine.Audio;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.Audio;

/// <summary>Every way out of the pause screen leaves the normal mix, also across the scene reload.</summary>
public class PauseMixTests
{
    // The mixers' exposed values and every group's level and cutoff.
    static Dictionary<string, float> Mix(BotSession s)
    {
        var audio = AudioSystem.Of(s.Runtime);
        var mix = new Dictionary<string, float>();
        foreach (var name in new[] { "Sfx", "Music" })
        {
            var m = audio.GetMixer(name);
            foreach (var p in m.ExposedParameters)
                if (m.GetFloat(p, out var v)) mix[$"{name}:{p}"] = v;
            foreach (var g in m.Groups)
            {
                mix[$"{name}/{g.Path} dB"] = g.VolumeDb;
                mix[$"{name}/{g.Path} Hz"] = g.LowPassHz;
            }
        }
        return mix;
    }

    static void AssertSameMix(Dictionary<string, float> expected, Dictionary<string, float> actual, string when)
    {
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (k, v) in expected)
            Assert.True(MathF.Abs(v - actual[k]) < 0.01f, $"{when}: {k} is {actual[k]}, on the menu {v}");
    }

    [Theory]
    [InlineData(AttemptPlan.Retry)]          // pause, then restart: the scene reloads
    [InlineData(AttemptPlan.PauseAndResume)]
    public void Three_seconds_after_leaving_the_pause_screen_the_mix_is_the_menus(AttemptPlan plan)
    {
        using var s = new BotSession(testCourse: true);
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 2, Planner = i => i == 0 ? plan : AttemptPlan.Win });
        s.Run(0.3f);
        var menu = Mix(s);

        s.RunUntil(() => bot.IsPaused, 30, "the pause screen");
        s.Run(0.5f);
        Assert.True(Mix(s)["Sfx/Master/Effects dB"] < -1f, "the paused mix is on while paused");

        if (plan == AttemptPlan.Retry)
        {
            int activated = s.Runtime.Scenes.ScenesActivated;
            s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > activated, 20, "the restart");
            s.RunUntil(() => bot.Activity == "Play", 10, "the new attempt");
        }
        else s.RunUntil(() => !bot.IsPaused, 10, "the resume");
        s.Run(3f);
        // A hit on an obstacle ducks the mix for a moment; let one that is under way finish.
        var hits = s.Runtime.FindFirst<AudioMixerManager>()!;
        s.RunUntil(() => !hits.HitRunning && !AudioSystem.Of(s.Runtime).GetMixer("Sfx").IsTransitioning, 3, "a hit duck to end");
        AssertSameMix(menu, Mix(s), plan == AttemptPlan.Retry ? "3 s into the restarted attempt" : "3 s after resuming");
    }
}
