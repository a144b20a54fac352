using System.Diagnostics;
using System.Text.Json;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Reliability;

/// <summary>The game process killed with SIGKILL while it plays: what was written stays, nothing is corrupt.</summary>
public class KillTests
{
    const int MaxLevelCoins = 1000;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    static string[] Autoplay(string data, string content, int levels = 2) =>
        ["--autoplay", "--headless", "--levels", levels.ToString(), "--data-dir", data, "--content", content, "--scene", "ClassicMode"];

    /// <summary>Opens the store the way the next launch does and checks that nothing in it is damaged.</summary>
    static FilePrefsStore Reopen(string data)
    {
        var store = FilePrefsStore.Open(data);
        Assert.True(store.Problems.Count == 0, string.Join("\n", store.Problems));
        Assert.Null(store.DamagedCopyPath);
        var (code, list, err) = RollawayProcess.Run(Timeout, "prefs", "list", "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.Contains($"Level\tint\t{store.GetInt("Level", 1)}", list.Replace("\r", "") + (store.HasKey("Level") ? "" : "Level\tint\t1"));
        return store;
    }

    [Fact]
    public async Task Killed_right_after_the_end_line_the_level_and_its_coins_are_kept_and_the_game_plays_on()
    {
        using var tmp = new TempDir();
        var content = ReliabilityContent.Copy(tmp.Sub("content"));
        var data = tmp.Sub("data");

        using var game = RollawayProcess.Start(Autoplay(data, content));
        _ = game.StandardError.ReadToEndAsync();
        var line = await game.StandardOutput.ReadLineAsync().WaitAsync(Timeout);
        RollawayProcess.KillHard(game);
        Assert.NotNull(line);
        using var first = JsonDocument.Parse(line!);
        Assert.Equal("won", first.RootElement.GetProperty("result").GetString());
        // Headless frames are not paced: on a busy machine the game may win the next level before the
        // kill lands. Count every level it reported (a line cut by the kill is not a report).
        int won = 1, coins = first.RootElement.GetProperty("coins").GetInt32();
        var rest = await game.StandardOutput.ReadToEndAsync().WaitAsync(Timeout);
        foreach (var more in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(more); } catch (JsonException) { continue; }
            using (doc)
                if (doc.RootElement.GetProperty("result").GetString() == "won") { won++; coins += doc.RootElement.GetProperty("coins").GetInt32(); }
        }

        var store = Reopen(data);
        // The kill may also land between a win's save and its report line: one level more is kept than was
        // reported, with its coins. Never fewer.
        int level = store.GetInt("Level", 1);
        Assert.InRange(level, 1 + won, 2 + won);
        if (level == 1 + won) Assert.Equal(coins, store.GetInt("Coins"));
        else Assert.True(store.GetInt("Coins") >= coins, $"{store.GetInt("Coins")} coins kept, {coins} reported");
        coins = store.GetInt("Coins");

        // The next launch starts from there and adds to it.
        var (code, output, err) = RollawayProcess.Run(Timeout, Autoplay(data, content, levels: 1));
        Assert.True(code == 0, err + output);
        using var next = JsonDocument.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
        Assert.Equal(level, next.RootElement.GetProperty("level").GetInt32());
        store = Reopen(data);
        Assert.Equal(level + 1, store.GetInt("Level", 1));
        Assert.Equal(coins + next.RootElement.GetProperty("coins").GetInt32(), store.GetInt("Coins"));
    }

    [Fact]
    public void Killed_at_any_moment_of_play_the_store_opens_clean_and_never_goes_back()
    {
        using var tmp = new TempDir();
        var content = ReliabilityContent.Copy(tmp.Sub("content"));
        // Kills from start-up (the first writes) through play to around the end line, into one data folder.
        var data = tmp.Sub("data");
        int lastLevel = 1, lastCoins = 0;
        foreach (int ms in new[] { 150, 400, 700, 1000, 1300, 1700 })
        {
            using var game = RollawayProcess.Start(Autoplay(data, content, levels: 1));
            _ = game.StandardOutput.ReadToEndAsync();
            _ = game.StandardError.ReadToEndAsync();
            Thread.Sleep(ms);
            RollawayProcess.KillHard(game);

            var store = Reopen(data);
            int level = store.GetInt("Level", 1), coins = store.GetInt("Coins");
            Assert.InRange(level, lastLevel, lastLevel + 1);
            if (level == lastLevel) Assert.Equal(lastCoins, coins);
            // A won level adds its coins once (or, killed between the two writes of the end line, not
            // at all: see EndLineWriteTests); coins never come without a win.
            else Assert.True(coins >= lastCoins && coins - lastCoins <= MaxLevelCoins, $"level {level}: coins {coins} after {lastCoins} (kill at {ms} ms)");
            (lastLevel, lastCoins) = (level, coins);
        }
    }
}
