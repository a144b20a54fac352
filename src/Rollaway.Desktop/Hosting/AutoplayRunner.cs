using System.Text.Json;
using Rollaway.Engine;
using Rollaway.Game.Bot;

namespace Rollaway.Desktop.Hosting;

/// <summary>`rollaway --autoplay`: the playing bot plays from the menu, one JSON line per attempt.</summary>
public static class AutoplayRunner
{
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static string Line(AttemptResult r) => JsonSerializer.Serialize(new
    {
        level = r.Level,
        bonus = r.Bonus,
        result = r.Won ? "won" : "lost",
        falls = r.Falls,
        coins = r.Coins,
        seconds = r.Seconds,
        plan = r.Plan,
        note = r.Note,
    }, Json);

    public static Autoplayer Attach(Runtime runtime, int levels, TextWriter output, AttemptPlan? plan = null)
    {
        var bot = new Autoplayer(runtime, new AutoplayOptions { Levels = levels, MaxAttempts = levels * 4 + 2, Planner = plan is { } p ? _ => p : null });
        bot.AttemptEnded += r => output.WriteLine(Line(r));
        return bot;
    }

    /// <summary>Headless: plays until the bot is done (or a frame budget runs out). Exit 0 when every asked level was won.</summary>
    public static int RunHeadless(HostOptions options, TextWriter output)
    {
        using var interrupt = ProcessSignals.EndRunOnInterrupt();
        using var host = GameHost.Create(options with { Headless = true, ConsoleLog = false });
        if (!host.LoadStartScene()) return 1;
        int levels = Math.Max(1, options.AutoplayLevels ?? 1);
        using var bot = Attach(host.Runtime, levels, output, options.AutoplayPlan);
        var loop = host.CreateHeadlessLoop();
        // Plus a few minutes for the boot and, on a fresh data folder, the tutorial.
        int budget = options.Frames ?? levels * 60 * 60 * 8 + 60 * 60 * 5;
        for (int i = 0; i < budget && !bot.Finished; i++)
        {
            if (ProcessSignals.Interrupted) return ProcessSignals.InterruptedExitCode; // the attempts so far are printed

            bot.BeforeFrame();
            if (!loop.Step()) break;
        }
        return bot.AllWon ? 0 : 1;
    }
}
