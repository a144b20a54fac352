using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// Two whole games in one process at once, each on its own thread and data folder: the runtime's
/// services (store, content, analytics, device, managers) keep them apart.
/// </summary>
public class SideBySideTests
{
    sealed record Outcome(string DataDir, int Level, int Coins, int StoredLevel, int StoredCoins, int CoinsCollected, bool SawOtherRuntime);

    [Fact]
    public void Two_headless_games_play_level_one_at_once_and_each_store_holds_only_its_own_progress()
    {
        using var together = new Barrier(2);
        // The second player already has savings: their coins must never turn up in the first one's store.
        var runs = new[] { (Seed: 1, StartCoins: 0), (Seed: 2, StartCoins: 1000) }
            .Select(p => Task.Factory.StartNew(() => Play(p.Seed, p.StartCoins, together), TaskCreationOptions.LongRunning))
            .ToArray();
        Assert.True(Task.WaitAll(runs, TimeSpan.FromMinutes(5)), "both games finish");
        var (a, b) = (runs[0].Result, runs[1].Result);

        Assert.NotEqual(a.DataDir, b.DataDir);
        foreach (var (o, start) in new[] { (a, 0), (b, 1000) })
        {
            Assert.False(o.SawOtherRuntime, "a game saw the other's runtime as its own");
            Assert.Equal(2, o.Level);                       // level 1 won
            Assert.True(o.CoinsCollected > 0);
            Assert.Equal(start + o.CoinsCollected, o.Coins);
            Assert.Equal((o.Level, o.Coins), (o.StoredLevel, o.StoredCoins)); // and on its own disk
        }
    }

    static Outcome Play(int seed, int startCoins, Barrier together)
    {
        using var s = new BotSession(seed: seed, prepareData: startCoins == 0 ? null : dir =>
        {
            var store = FilePrefsStore.Open(dir);
            store.SetInt("Coins", startCoins);
            store.Save();
        });
        var mine = s.Runtime;
        // Both games are built before either plays, and both stay up until both have won.
        Assert.True(together.SignalAndWait(TimeSpan.FromMinutes(2)), "the other game was built");
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 3 });
        bool sawOther = false;
        s.RunUntil(() =>
        {
            sawOther |= Runtime.Current != mine || BotSession.Game.Runtime != mine;
            return BotSession.Game.PlayerReferences!.PlayerTrigger!.HasWon;
        }, 300, "the end line of level 1");
        s.Run(0.5f);
        int collected = BotSession.Game.PlayerReferences!.PlayerTrigger!.CoinsCollected;
        int level = Prefs.GetInt("Level"), coins = Prefs.GetInt("Coins");
        Assert.Same(mine.Prefs, Prefs.Store);
        Assert.True(together.SignalAndWait(TimeSpan.FromMinutes(2)), "the other game won too");
        Prefs.Save();
        var onDisk = FilePrefsStore.Open(s.DataDir);
        return new Outcome(s.DataDir, level, coins, onDisk.GetInt("Level"), onDisk.GetInt("Coins"), collected, sawOther);
    }
}
