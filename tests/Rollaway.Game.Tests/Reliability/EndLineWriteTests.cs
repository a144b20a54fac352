/*
 * Checks that level and coins reach the disk together, so that a process stopped between two
 * writes cannot keep one without the other. The first test works on the store alone, through
 * Prefs.Batch. The second puts DiskWatch between the game and its file store, lets the bot win a
 * level and then examines every recorded state of the file.
 */
using System.Text.Json;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.Reliability;

/// <summary>
/// What a kill would leave on disk after each single write of the end line: every state the file
/// passes through must be a consistent one, the level without its coins is not.
/// </summary>
public class EndLineWriteTests
{
    /// <summary>Passes every call on, and after each write reads back what is on disk now.</summary>
    sealed class DiskWatch(FilePrefsStore inner) : IPrefsStore, IPrefsBatching
    {
        public readonly List<(int Level, int Coins, string After)> OnDisk = new();
        void Snap(string after)
        {
            // Reads the file and not the inner store, whose getters already show changes that a
            // batch still holds back. A missing key gives Level 1 and Coins 0, the state of a new
            // game.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(inner.FilePath));
            int Read(string key, int dflt) => doc.RootElement.TryGetProperty(key, out var v) ? v.GetProperty("int").GetInt32() : dflt;
            OnDisk.Add((Read("Level", 1), Read("Coins", 0), after));
        }
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        /// <summary>
        /// The write goes first, so the snapshot shows what that write left on disk.
        /// </summary>
        public void SetInt(string key, int value) { inner.SetInt(key, value); Snap(key); }
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { inner.SetFloat(key, value); Snap(key); }
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { inner.SetString(key, value); Snap(key); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { inner.DeleteKey(key); Snap(key); }
        public void Save() => inner.Save();
        public IReadOnlyCollection<string> Keys => inner.Keys;
        /// <summary>
        /// Handing on the inner batch keeps writes held while the watch is in place; a snapshot
        /// taken inside one shows the file as it was before.
        /// </summary>
        public IDisposable Batch() => inner.Batch();
    }

    [Fact]
    public void Writes_held_in_a_batch_reach_the_disk_together_and_nested_batches_write_once()
    {
        using var tmp = new TempDir();
        var store = FilePrefsStore.Open(tmp.Path);
        using var rt = new Runtime();
        rt.Services.Set<IPrefsStore>(store);
        string OnDisk() => File.Exists(store.FilePath) ? File.ReadAllText(store.FilePath) : "";
        using (Prefs.Batch())
        {
            Prefs.SetInt("Level", 2);
            // Closing the inner batch must not write, since the outer one is still open.
            using (Prefs.Batch()) Prefs.SetString("BonusLevelCompleted", "False");
            // The text "Level" is also part of "BonusLevelCompleted", so this one check covers
            // both keys.
            Assert.DoesNotContain("Level", OnDisk()); // a kill here keeps neither
            Assert.Equal(2, Prefs.GetInt("Level"));  // reads see the change at once
            Prefs.SetInt("Coins", 50);
        }
        // A second store opened on the same folder sees only what was written, not the first
        // store's memory.
        var reopened = FilePrefsStore.Open(tmp.Path);
        Assert.Equal((2, 50, "False"), (reopened.GetInt("Level"), reopened.GetInt("Coins"), reopened.GetString("BonusLevelCompleted")));
        Prefs.SetInt("Coins", 60); // outside a batch: written through again
        Assert.Equal(60, FilePrefsStore.Open(tmp.Path).GetInt("Coins"));
    }

    [Fact]
    public void A_kill_at_any_write_of_the_end_line_never_keeps_the_level_without_its_coins()
    {
        using var s = new BotSession(testCourse: true);
        var watch = new DiskWatch((FilePrefsStore)Prefs.Store);
        // Swapped in before play starts, so no write of the level goes unseen.
        Prefs.Store = watch;
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        s.RunUntil(() => BotSession.Game.PlayerReferences!.PlayerTrigger!.HasWon, 120, "the end line");
        s.Run(0.5f);
        int coins = BotSession.Game.TotalCurrency;
        Assert.True(coins > 0);
        // Only two pairs pass: (1, 0) from before the win and (2, coins) after it. A state of (2,
        // 0), the level without its coins, fails and names the key just written.
        Assert.All(watch.OnDisk, d => Assert.True((d.Level, d.Coins) == (1, 0) || (d.Level, d.Coins) == (2, coins),
            $"after writing \"{d.After}\" the file holds Level {d.Level} and Coins {d.Coins}"));
    }
}
