using Rollaway.Engine;
using Classic;
using Rollaway.Game.Ads;
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.Offers;

public class AdPlacementTests
{
    [Theory]
    [InlineData(1, 2)] [InlineData(3, 2)] [InlineData(4, 3)] [InlineData(10, 3)]
    [InlineData(11, 4)] [InlineData(20, 4)] [InlineData(21, 5)] [InlineData(400, 5)]
    public void The_interstitial_unit_grows_with_the_level(int level, int index) =>
        Assert.Equal(index, GameManager.AdIndexForLevel(level));

    [Theory]
    // list, stored "Level", tested right after a classic win, excluded
    [InlineData("1,2", 3, true, true)]    // level 2 was just won
    [InlineData("1,2", 4, true, false)]
    [InlineData("1,2", 1, false, true)]   // a first launch is level 1
    [InlineData("1,2", 3, false, false)]
    [InlineData("", 1, false, false)]
    [InlineData(" 2 ", 2, false, true)]   // spaces around an entry
    [InlineData("x,2", 2, false, true)]   // a word is skipped, the rest still counts
    [InlineData("x, ,", 1, false, false)]
    [InlineData("3", 3, false, true)]     // after a bonus win "Level" did not move: tested as it is
    public void Exclusion_lists_read_trimmed_numbers_and_never_throw(string list, int stored, bool afterClassicWin, bool excluded)
    {
        Log.EnsureFlowScope(); // its warnings stay off the sinks of tests running beside it
        Assert.Equal(excluded, GameManager.IsExcluded(list, stored, afterClassicWin, "LevelWinAdExclude"));
    }

    [Fact]
    public void Shipped_config_shows_the_win_ad_after_level_2_not_1_and_the_pause_ad_on_level_3_not_1()
    {
        using var s = new OfferSession();
        // Level 1: pause and resume, then win; level 2: win; level 3: pause and resume, then win.
        s.Play(new AutoplayOptions { Levels = 3, Planner = i => i is 0 or 2 ? AttemptPlan.PauseAndResume : AttemptPlan.Win });
        var shown = new List<(int Level, bool Paused, bool Won)>();
        bool was = false;
        s.RunUntil(() =>
        {
            bool now = AdOverlay.Main?.CurrentAd != null;
            if (now && !was)
            {
                var gm = GameManager.Main!;
                shown.Add((gm.Level, gm.ActionManager!.IsPaused, gm.PlayerReferences!.PlayerTrigger!.HasWon));
            }
            was = now;
            return s.Bot!.Finished;
        }, 600, "three won levels");

        Assert.Equal(3, s.Bot!.Attempts.Count(a => a.Won));
        Assert.True(s.Bot.AdsClosed >= 2, $"the bot closed the interstitials ({s.Bot.AdsClosed}): " + string.Join(", ", shown));
        // Pause ads: only on level 3 ("PausedAdLevelExclude" = "1,2"); none on a first launch's level 1.
        Assert.Equal([3], shown.Where(a => a.Paused).Select(a => a.Level));
        // Win ads: "Level" has already moved on; "LevelWinAdExclude" = "1" keeps level 1's.
        var wins = shown.Where(a => a.Won).Select(a => a.Level - 1).ToArray();
        Assert.DoesNotContain(1, wins);
        Assert.Contains(2, wins);
        Assert.True(s.Log.Has("Level Excluded 1"));
    }

    [Fact]
    public void The_unit_of_the_level_is_used_when_it_has_an_ad_else_the_automatic_choice()
    {
        using var s = new OfferSession();
        s.Run(3);
        var gm = OfferSession.Game;
        var ads = AdManager.Main!;
        Assert.Equal(2, gm.GameplyAdIndex);
        Assert.Equal(ads.IsInterstitialAvailable(2) ? 2 : -1, gm.LoadedAdIndex);
        Rollaway.Engine.Storage.Prefs.SetInt("Level", 21);
        Assert.Equal(5, gm.GameplyAdIndex);
        Assert.Equal(ads.IsInterstitialAvailable(5) ? 5 : -1, gm.LoadedAdIndex);
    }
}
