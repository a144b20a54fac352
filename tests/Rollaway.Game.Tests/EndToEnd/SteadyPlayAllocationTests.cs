using Classic;
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// The shipped first level rolled by the bot, headless: once the ball is rolling and the detail pieces
/// are in, a frame allocates nothing, a coin taken or a checkpoint passed included, but for the odd new
/// contact. A cost paid every frame fails both checks below; the counts are of frames, never of time.
/// </summary>
public sealed class SteadyPlayAllocationTests
{
    static bool Rolling()
    {
        var refs = GameManager.Main?.PlayerReferences;
        return refs?.PlayerController is { IsStall: false } && refs.PlayerTrigger is { HasWon: false };
    }

    static bool PartsIn()
    {
        var parts = GameManager.Main?.CurrentLevel?.SceneObject.GetComponent<ClassicLevelParts>();
        return parts != null && (parts.midHandle == null || parts.midPart != null) && (parts.ultraHandle == null || parts.ultraPart != null);
    }

    [Fact]
    public void Rolling_down_level_one_most_frames_allocate_nothing()
    {
        using var s = new BotSession(deviceMemory: 8000);
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
        int rolling = 0;
        s.RunUntil(() => (rolling = Rolling() ? rolling + 1 : 0) > 120 && PartsIn() && !s.Runtime.Scenes.HasPendingLoads, 90, "two seconds of rolling with the detail pieces in");

        var bytes = new List<long>();
        for (int f = 0; f < 1200 && !bot.Finished; f++)
        {
            bot.BeforeFrame();
            if (!Rolling()) break;
            int scenes = s.Runtime.Scenes.ScenesActivated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Loop.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Rolling() && s.Runtime.Scenes.ScenesActivated == scenes) bytes.Add(used);
        }

        Assert.True(bytes.Count >= 600, $"only {bytes.Count} rolling frames measured");
        int quiet = bytes.Count(b => b == 0);
        int longestQuiet = 0, run = 0;
        foreach (var b in bytes) longestQuiet = Math.Max(longestQuiet, run = b == 0 ? run + 1 : 0);
        var worst = string.Join(", ", bytes.Where(b => b > 0).Take(12));
        // Coins, checkpoints, trampolines and the cup's pulse cost nothing now; what is left is a new contact
        // now and then inside the physics library (about 2% of frames here). The share asked for leaves room
        // for a machine that plays it a little differently; an allocation every frame fails both checks.
        Assert.True(quiet * 10 >= bytes.Count * 9, $"{bytes.Count - quiet} of {bytes.Count} rolling frames allocated (first: {worst} bytes)");
        Assert.True(longestQuiet >= 60, $"no second of rolling went without allocating (longest quiet run {longestQuiet} frames; first: {worst} bytes)");
    }
}
