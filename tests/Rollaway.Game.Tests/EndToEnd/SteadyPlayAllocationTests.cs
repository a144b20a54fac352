using Classic;
using Rollaway.Game.Bot;
using Rollaway.Engine;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// The shipped first level rolled by the bot, headless: once the ball is rolling and the detail pieces
/// are in, a frame allocates nothing, a coin taken, a checkpoint passed or a new contact included, but for
/// the odd first use of something. A cost paid every frame fails both checks below; the counts are of
/// frames, never of time.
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

    static bool SoundsMade() => AudioManager.Manager is { } audio && audio.audio_Clips.All(r =>
        r == null || Rollaway.Engine.Audio.AudioClips.IsCached(string.IsNullOrEmpty(r.ClipName) ? r.Name : r.ClipName));

    // Lines logged: a frame that logs is the log's cost (the harness keeps every line), not the frame's.
    sealed class LineCount : ILogObserver
    {
        public int Lines;
        public void Write(LogLevel level, string message) => Lines++;
    }

    // Bytes of each rolling frame from two seconds in (the detail pieces in), up to maxFrames.
    static List<long> RollingFrames(BotSession s, int maxFrames)
    {
        var lines = new LineCount();
        Log.AddSink(lines);
        try { return RollingFrames(s, maxFrames, lines); }
        finally { Log.RemoveSink(lines); }
    }

    static List<long> RollingFrames(BotSession s, int maxFrames, LineCount lines)
    {
        // The detail pieces are read on a worker while the menu shows, and the sounds made on another. Frames
        // here are not paced, so on a loaded machine they could land late in the run (a sound not made yet is
        // made by its first play) and leave little of it to measure: wait on the menu.
        for (int f = 0; !(PartsIn() && SoundsMade() && !s.Runtime.Scenes.HasPendingLoads); f++)
        {
            Assert.True(f < 20000, "the detail pieces or the sounds did not come in on the menu");
            Thread.Sleep(1);
            s.Frame();
        }
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
        int rolling = 0;
        s.RunUntil(() => (rolling = Rolling() ? rolling + 1 : 0) > 120 && PartsIn() && !s.Runtime.Scenes.HasPendingLoads, 90, "two seconds of rolling with the detail pieces in");

        var bytes = new List<long>();
        for (int f = 0; f < maxFrames && !bot.Finished; f++)
        {
            bot.BeforeFrame();
            if (!Rolling()) { rolling = 0; s.Loop.Step(); continue; }
            int scenes = s.Runtime.Scenes.ScenesActivated, logged = lines.Lines;
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Loop.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Rolling again for a second (after a tube ride or a lift) before a frame counts.
            if (Rolling() && s.Runtime.Scenes.ScenesActivated == scenes && ++rolling > 60 && lines.Lines == logged) bytes.Add(used);
        }
        return bytes;
    }

    [Fact]
    public void Rolling_down_level_one_most_frames_allocate_nothing()
    {
        using var s = new BotSession(deviceMemory: 8000);
        var bytes = RollingFrames(s, 1200);

        Assert.True(bytes.Count >= 600, $"only {bytes.Count} rolling frames measured");
        int quiet = bytes.Count(b => b == 0);
        int longestQuiet = 0, run = 0;
        foreach (var b in bytes) longestQuiet = Math.Max(longestQuiet, run = b == 0 ? run + 1 : 0);
        var worst = string.Join(", ", bytes.Where(b => b > 0).Take(12));
        // Coins, checkpoints, new contacts and the physics library's tables cost nothing now (its tables are
        // sized when the world is made), nor do the pieces' first pulses (formatted when the audio manager
        // wakes), the ad answers of the session's start or the menu's reward actors (stopped when play begins).
        // A first use or two in the process may still cost tens of bytes when no test before this one made it.
        Assert.True(bytes.Count - quiet <= 3 && bytes.All(b => b < 160), $"{bytes.Count - quiet} of {bytes.Count} rolling frames allocated (first: {worst} bytes)");
        Assert.True(longestQuiet >= 240, $"no four seconds of rolling went without allocating (longest quiet run {longestQuiet} frames; first: {worst} bytes)");
    }

    /// <summary>
    /// Level twelve all the way: a cannon's first shots (its balls' bodies and shapes are made when it starts),
    /// hammers (the invincibility hint shows, each piece's first hit vibrates), a lift, a tube, and the ad
    /// loads of the session's start answered while the ball rolls.
    /// </summary>
    [Fact]
    public void Level_twelve_allocates_in_no_frame_but_a_first_use_or_two()
    {
        using var s = new BotSession(deviceMemory: 8000, level1: "ClassicLevels/Lvl12");
        var bytes = RollingFrames(s, 60 * 70);
        Assert.True(bytes.Count >= 2400, $"only {bytes.Count} rolling frames measured");
        var allocating = bytes.Where(b => b > 0).ToList();
        // What is left is the process's first use of a thing or two when no test before this one used them
        // (tens of bytes). A cannon ball's shapes made at its shot (~230 B a shot, three shots measured), an ad
        // answer's broadcast (~250 B), a body made at a shot (~1.7 KB) or a tube ride built anew (~1.3 KB) fail.
        Assert.True(allocating.Count <= 3 && allocating.All(b => b < 160), $"{allocating.Count} frames allocated: {string.Join(", ", allocating.Take(12))} bytes");
    }
}
