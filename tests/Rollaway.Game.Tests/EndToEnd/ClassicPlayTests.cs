/*
 * Plays the classic scene through BotSession and checks what a player would notice: progress,
 * coins, lives, screens and the pieces of the level that load. The bot acts inside the session's
 * frames, so a test steps with Run or RunUntil and reads the game's state in between. A new
 * attempt activates a scene again, so the game manager is looked up afresh through BotSession.Game
 * instead of being kept. Saved values are read from Prefs, and analytics events from the store
 * once it is flushed.
 */
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>The shipped classic mode played from the menu by the bot, as a player would.</summary>
public class ClassicPlayTests
{
    [Fact]
    public void Level_one_is_won_from_the_menu_and_level_two_follows()
    {
        using var s = new BotSession(testCourse: true);
        var bot = s.Play(new AutoplayOptions { Levels = 2, MaxAttempts = 2 });
        s.Run(0.2f);
        Assert.True(s.Runtime.Find("/Canvas/MenuPanel")!.ActiveInHierarchy, "the scene starts on the menu");
        Assert.False(BotSession.Game.PlayerReferences!.PlayerController!.IsGround, "the ball waits for the swipe");

        // Play to the end line.
        s.RunUntil(() => BotSession.Game.PlayerReferences!.PlayerTrigger!.HasWon, 120, "the end line");
        var trigger = BotSession.Game.PlayerReferences!.PlayerTrigger!;
        int coins = trigger.CoinsCollected;
        Assert.True(coins > 0);
        Assert.Equal(0, coins % BotSession.Game.CoinConversion);
        // The win has already saved level 2 and the coins at the end line, before the win screen
        // opens.
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.Equal(coins, Prefs.GetInt("Coins"));
        var sceneLoader = SceneLoader.Instance!;
        Assert.True(sceneLoader.SceneLoaded, "the next attempt loads in the background");

        // The win screen opens ShowWinAfter (real time) after the end line.
        var win = s.Runtime.Find("/Canvas/WinPanel")!;
        float showAfter = ((global::Classic.UImanager)BotSession.Game.UImanager!).ShowWinAfter;
        int frames = s.RunUntil(() => win.ActiveInHierarchy, 5, "the win screen");
        // RunUntil counts frames at 60 to the second, so the window allows 3 frames early and 6
        // late.
        Assert.InRange(frames / 60f, showAfter - 0.05f, showAfter + 0.1f);

        // Continue activates the prepared scene at once, without the loading wait.
        int activated = s.Runtime.Scenes.ScenesActivated;
        float loading = BotSession.Game.LoadingDuration;
        frames = s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > activated, 10, "the next attempt");
        Assert.True(frames / 60f < loading + 1.5f, $"continue took {frames / 60f:0.00} s");
        s.Run(0.5f);
        Assert.Equal(2, BotSession.Game.CurrentInitializedLevel);
        Assert.NotNull(BotSession.Game.CurrentLevel);

        var events = s.EventNames();
        var expected = new[] { "Mainmenu_visit", "Mainmenu_Swipetoplay", "Level_1_Start", "Level_1_Win", "Level_1_Winpanel_Visit" };
        // IndexOf gives the first occurrence, or -1 when the event is missing. The missing case is
        // ruled out first, since a leading -1 would still look sorted. Positions 0, 1, 2, 5, 7
        // equal their sorted copy and pass; 0, 2, 1 would not.
        var firstOf = expected.Select(e => events.IndexOf(e)).ToArray();
        Assert.All(firstOf, i => Assert.True(i >= 0, string.Join(", ", events)));
        Assert.Equal(firstOf.OrderBy(i => i), firstOf);
    }

    [Fact]
    public void Falls_cost_lives_and_the_third_loses_then_retry_plays_the_level_again_without_its_coins()
    {
        using var s = new BotSession(testCourse: true);
        // The planner gets the attempt's index: attempt 0 falls until it is lost, and later ones
        // play to win.
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 3, Planner = i => i == 0 ? AttemptPlan.FallUntilLost : AttemptPlan.Win });
        // A lambda, so that checks after the retry see the manager of the reloaded scene.
        var game = () => BotSession.Game;
        s.RunUntil(() => game().LifeLeft == 2, 90, "the first fall");
        var lives = s.Runtime.Find("/Canvas/GameplayPanel/TopBar/Lives")!;
        var ui = (global::Classic.UImanager)game().UImanager!;
        Assert.True(ui.IsLifeSpent(2) && !ui.IsLifeSpent(1), "the icon at index LifeLeft greys out");
        Assert.False(game().SkipLevelOnGameplay!.ActiveSelf);
        var respawn = game().PlayerReferences!.PlayerTrigger!.Checkpoint;
        // The ball may have moved a little since the respawn, so 3 units of slack are allowed.
        Assert.True(System.Numerics.Vector3.Distance(game().PlayerReferences!.Transform.Position, respawn) < 3f, "respawned at the checkpoint");

        s.RunUntil(() => game().LifeLeft == 1, 90, "the second fall");
        Assert.True(game().SkipLevelOnGameplay!.ActiveSelf, "the in-play skip button shows at one life");
        s.RunUntil(() => game().LifeLeft == 0, 90, "the third fall");
        s.Run(0.2f);
        Assert.True(s.Runtime.Find("/Canvas/LosePanel")!.ActiveInHierarchy, "the lose screen opens");
        Assert.Equal(Game.Monkey2D.MonkeyType.OMG, game().LoseMonkey!.Monkey_Type);
        int activated = s.Runtime.Scenes.ScenesActivated;
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > activated, 20, "retry reloading the scene");
        s.Run(0.5f);
        Assert.Equal(1, game().CurrentInitializedLevel);
        // The lost attempt's coins were not saved.
        Assert.Equal(0, Prefs.GetInt("Coins"));
        Assert.Equal(3, game().LifeLeft);
        // The retried attempt's store first, then what the lost one logged.
        Assert.Contains("Level_1_Lose", s.EventNames());
    }

    /// <summary>
    /// The first two rows sit 1 MB either side of 4300, where the ultra piece comes in; the last
    /// has too little memory for the mid piece as well.
    /// </summary>
    [Theory]
    [InlineData(4301, true, true)]
    [InlineData(4299, true, false)]
    [InlineData(3200, false, false)]
    public void Device_memory_chooses_the_detail_pieces_of_the_shipped_level(int memory, bool mid, bool ultra)
    {
        using var s = new BotSession(deviceMemory: memory);
        s.Run(1f);
        var level = BotSession.Game.CurrentLevel!.SceneObject;
        // In the wait below a null handle counts as done, so a piece that was not requested does
        // not hold it up. The 5000 turns sleep at least 10 s in total before giving up.
        var parts = level.GetComponent<global::Classic.ClassicLevelParts>()!;
        // The pieces load in the background: frames until both loads answered (generous on a loaded machine).
        for (int i = 0; i < 5000 && !((parts.midHandle?.IsDone ?? true) && (parts.ultraHandle?.IsDone ?? true)); i++) { Thread.Sleep(2); s.Frame(); }
        // One more frame lets the level act on a load that finished during the last turn.
        s.Frame();
        Assert.Equal(mid, parts.midPart != null);
        Assert.Equal(ultra, parts.ultraPart != null);
    }
}
