/*
 * Covers the rules of classic mode: which level comes next, when bonus levels fall due, lives and
 * respawn, scene reloads, detail pieces, coins and the checkpoint banner. Each test builds its own
 * ClassicFixture, sets the starting state through the store or private fields, calls the manager
 * under test and then checks the components, the store or the log. Work spread over time is driven
 * by Frames at 1/60 s, so expected moments are frame counts. Random picks come from the global
 * GameRandom, which the tests that depend on them seed first.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game;

namespace Rollaway.Game.Tests.Classic;

public class ClassicFlowTests
{
    [Theory]
    [InlineData(0, 1)]          // first launch: "Level" absent reads 1
    [InlineData(2, 2)]
    [InlineData(3, 3)]          // the last authored level is loaded in order
    public void Level_choice_follows_the_stored_level(int stored, int expectedLevel)
    {
        using var f = new ClassicFixture(totalLevels: 3);
        // Zero stands for a first launch: the key is left unset rather than stored as 0.
        if (stored > 0) f.Store.SetInt("Level", stored);
        f.Game.InitLevel();
        Assert.Equal(expectedLevel, f.Game.CurrentInitializedLevel);
        Assert.Equal($"Lvl{expectedLevel}", f.Game.CurrentLevel!.SceneObject.Name);
        Assert.NotNull(f.Game.CurrentLevel.SceneObject.GetComponent<ClassicLevelParts>());
    }

    [Fact]
    public void Past_the_authored_levels_a_random_level_is_picked_but_never_the_last()
    {
        var seen = new HashSet<int>();
        // The seed is set once, outside the loop, so the 40 picks differ while the run stays
        // repeatable.
        GameRandom.Seed(7);
        for (int i = 0; i < 40; i++)
        {
            using var f = new ClassicFixture(totalLevels: 5, startRandomFrom: 2);
            // Level 6 of 5 triggers the random pick. With a start of 2 the range is 2 to 4: the
            // first level is below it and the last is left out.
            f.Store.SetInt("Level", 6);
            f.Game.InitLevel();
            seen.Add(f.Game.CurrentInitializedLevel);
        }
        Assert.Equal(new[] { 2, 3, 4 }, seen.OrderBy(x => x));
    }

    [Fact]
    public void A_missing_level_template_is_a_content_error_and_builds_nothing()
    {
        using var f = new ClassicFixture(totalLevels: 3);
        // The fixture wrote three templates; raising the total to 9 makes level 8 count as
        // authored although its file is missing.
        ClassicFixture.Set(f.Game, "_totalLevels", 9);
        f.Store.SetInt("Level", 8);
        f.Game.InitLevel();
        Assert.Null(f.Game.CurrentLevel);
        Assert.Contains(f.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("ClassicLevels/Lvl8.json"));
    }

    [Fact]
    public void Bonus_levels_come_at_their_cadence_across_a_run_of_wins()
    {
        using var f = new ClassicFixture(totalLevels: 20, bonusLevels: 4, bonusEvery: 5);
        var played = new List<string>();
        for (int attempt = 0; attempt < 13; attempt++)
        {
            // The loop plays the end-line steps by hand. Four wins bring Level to 5, so bonus_lvl1
            // is due; winning it leaves Level at 5 and sets the completed flag, so Lvl5 follows.
            // Winning Lvl5 clears the flag and moves on to 6, and the next bonus waits for 10.
            if (f.Bonus.CanShowBonuslevel)
            {
                var b = f.Bonus.BonusLevel;
                var level = f.Bonus.GiveBonusLevel();
                played.Add(level!.Name);
                f.Bonus.BonusLevelCompleted(); // the end line of a bonus level
            }
            else
            {
                played.Add("Lvl" + f.Game.Level);
                // Without this the flag from the last bonus would still be set at level 10 and
                // bonus_lvl2 would be passed over.
                f.Bonus.IsBonusLevelCompleted = false; // the end line of a classic level
                f.Game.Level += 1;
            }
        }
        Assert.Equal(
            new[] { "Lvl1", "Lvl2", "Lvl3", "Lvl4", "bonus_lvl1", "Lvl5", "Lvl6", "Lvl7", "Lvl8", "Lvl9", "bonus_lvl2", "Lvl10", "Lvl11" },
            played);
        // Two bonus wins take the number from 1 to 3.
        Assert.Equal(3, f.Store.GetInt("BonusLevel"));
    }

    [Theory]
    // incomplete, completed, level, expected
    [InlineData("False", "False", 4, false)]
    [InlineData("False", "False", 5, true)]     // bonus point, not yet played
    [InlineData("True", "False", 5, true)]      // handed out, not completed: due again
    [InlineData("TRUE", "False", 7, true)]      // stored text is read case-insensitively
    [InlineData("False", "True", 5, false)]     // bonus won: classic level 5 next
    public void Bonus_state_table(string incomplete, string completed, int level, bool due)
    {
        using var f = new ClassicFixture(totalLevels: 10, bonusEvery: 5);
        f.Store.SetString("BonusLevelInomplete", incomplete);
        f.Store.SetString("BonusLevelCompleted", completed);
        f.Store.SetInt("Level", level);
        // Level 7 is no multiple of 5, so there the incomplete flag alone makes the bonus due; at
        // level 5 the completed flag holds it back.
        Assert.Equal(due, f.Bonus.CanShowBonuslevel);
    }

    [Fact]
    public void Cadence_zero_never_makes_a_bonus_point_and_one_makes_every_level_one()
    {
        using var f = new ClassicFixture(bonusEvery: 0);
        // A cadence of 0 must turn bonus levels off rather than be used as a divisor.
        Assert.False(f.Bonus.CanShowBonuslevel);
        // The unset level reads as 1, which is a multiple of 1.
        ClassicFixture.Set(f.Game, "_showBonusAfterLevel", 1);
        Assert.True(f.Bonus.CanShowBonuslevel);
    }

    [Fact]
    public void Past_the_numbered_bonus_levels_the_pick_is_random_over_all_of_them()
    {
        var seen = new HashSet<string>();
        GameRandom.Seed(3);
        for (int i = 0; i < 60; i++)
        {
            using var f = new ClassicFixture(bonusLevels: 4);
            // With four bonus levels, number 4 already gets a random pick, and the fourth level is
            // among the choices.
            f.Store.SetInt("BonusLevel", 4);
            seen.Add(f.Bonus.GiveBonusLevel()!.Name);
        }
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Winning_a_bonus_level_advances_only_the_bonus_number()
    {
        using var f = new ClassicFixture();
        f.Store.SetInt("Level", 5);
        f.Bonus.GiveBonusLevel();
        f.Bonus.BonusLevelCompleted();
        Assert.Equal(5, f.Store.GetInt("Level"));
        Assert.Equal(2, f.Store.GetInt("BonusLevel"));
        Assert.Equal("False", f.Store.GetString("BonusLevelInomplete"));
        Assert.Equal("True", f.Store.GetString("BonusLevelCompleted"));
    }

    [Fact]
    public void Falls_cost_lives_show_the_skip_button_and_the_third_one_loses()
    {
        using var f = new ClassicFixture(totalLife: 3, skipOn: 1);
        int loses = 0;
        f.Actions.OnLose.AddListener(() => loses++);
        f.Frames(2);

        f.Game.PlayerDown();
        Assert.Equal(2, f.Game.LifeLeft);
        Assert.False(f.SkipButton.ActiveSelf);
        // The second fall leaves one life, which equals skipOn, so the skip button appears.
        f.Game.PlayerDown();
        Assert.Equal(1, f.Game.LifeLeft);
        Assert.True(f.SkipButton.ActiveSelf);
        Assert.Equal(0, loses);
        f.Game.PlayerDown();
        Assert.Equal(1, loses);
        Assert.True(f.LogSink.Contains("No Life Can Save"));
        Assert.False(f.Runtime.Scenes.HasPendingLoads); // a saveable loss prepares nothing yet

        // A fall after the lives are exhausted runs the loss steps again; after the refill was passed it is final.
        f.Game.RefillTriggered = true;
        f.Game.PlayerDown();
        Assert.Equal(2, loses);
        Assert.True(f.LogSink.Contains("No Life"));
        // A final loss prepares the reload at once, unlike the saveable one above.
        Assert.True(SceneLoader.Instance!.SceneLoaded);
    }

    [Fact]
    public void Respawn_is_at_the_origin_before_any_checkpoint_and_two_units_above_one_after()
    {
        using var f = new ClassicFixture();
        f.Frames(1);
        f.Player.Transform.Position = new Vector3(5, -20, 30);
        f.Camera.Transform.Position = new Vector3(9, 9, 9);
        f.Game.PlayerDown();
        Assert.Equal(Vector3.Zero, f.Player.Transform.Position);
        Assert.Equal(new Vector3(0, 6, -10), f.Camera.Transform.Position);

        var checkpoint = new SceneObject(f.Runtime, "Checkpoint");
        checkpoint.Transform.Position = new Vector3(0, 1, 50);
        checkpoint.AddComponent<Tags>().Tag = Tag.CHECKPOINT;
        var box = checkpoint.AddComponent<Rollaway.Engine.Physics.BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 1);
        f.Player.Transform.Position = new Vector3(0, 1, 50);
        // Both the transform and the physics body are moved, so that the overlap with the trigger
        // is found at the new place.
        f.Player.PlayerRigidbody!.Teleport(new Vector3(0, 1, 50), Quaternion.Identity);
        // Moved before the trigger fires, because the camera position at that moment is what a
        // later respawn restores.
        f.Camera.Transform.Position = new Vector3(0, 7, 40);
        f.Frames(3);
        Assert.Equal(new Vector3(0, 3, 50), f.Trigger.Checkpoint);
        Assert.Null(checkpoint.GetComponent<Tags>()); // spent: fires once

        f.Player.PlayerRigidbody.Teleport(new Vector3(3, -30, 80), Quaternion.Identity);
        f.Camera.Transform.Position = new Vector3(1, 1, 1);
        f.Game.PlayerDown();
        Assert.Equal(new Vector3(0, 3, 50), f.Player.Transform.Position);
        Assert.Equal(new Vector3(0, 7, 40), f.Camera.Transform.Position);
    }

    [Fact]
    public void A_prepared_reload_activates_without_waiting_for_the_loading_time()
    {
        using var f = new ClassicFixture();
        f.Runtime.Scenes.LoadImmediate("Classic");
        // The fixture objects are gone with the load; rebuild the flow on the loaded scene by hand.
        var loaderObj = new SceneObject(f.Runtime, "Loader");
        var loader = loaderObj.AddComponent<SceneLoader>();
        var gm = loaderObj.AddComponent<GameManager>();
        ClassicFixture.Set(gm, "_sceneLoader", loader);
        // At 1/60 s a frame this wait would take 6000 frames, so an activation within three can
        // only come from the prepared load.
        gm.LoadingDuration = 100f;
        f.Frames(1);
        // LoadScene has to run before ReloadScene, which otherwise waits out LoadingDuration as in
        // the next test.
        loader.LoadScene();
        int before = f.Runtime.Scenes.ScenesActivated;
        gm.ReloadScene();
        f.Frames(3);
        Assert.Equal(before + 1, f.Runtime.Scenes.ScenesActivated);
        Assert.True(f.LogSink.Contains("Scene Activated"));
    }

    [Fact]
    public void Without_a_prepared_reload_the_scene_reloads_after_the_loading_time()
    {
        using var f = new ClassicFixture();
        f.Runtime.Scenes.LoadImmediate("Classic");
        var obj = new SceneObject(f.Runtime, "Game");
        var gm = obj.AddComponent<GameManager>();
        gm.LoadingDuration = 0.5f;
        f.Frames(1);
        int before = f.Runtime.Scenes.ScenesActivated;
        gm.ReloadScene();
        // 20 frames are 0.33 s, short of the 0.5 s wait; 30 more make 0.83 s, past it.
        f.Frames(20);
        Assert.Equal(before, f.Runtime.Scenes.ScenesActivated);
        f.Frames(30);
        Assert.Equal(before + 1, f.Runtime.Scenes.ScenesActivated);
        Assert.True(f.LogSink.Contains("Loading progress: 100%"));
    }

    [Theory]
    [InlineData(4301, true, true)]
    [InlineData(4300, true, true)]   // exactly 4300 counts as high
    [InlineData(4299, true, false)]
    [InlineData(3201, true, false)]
    [InlineData(3200, false, false)]
    public void Detail_pieces_follow_device_memory(int memory, bool mid, bool ultra)
    {
        using var f = new ClassicFixture();
        // Set before the level is built, since its pieces are chosen by this value. Mid needs more
        // than 3200 MB and ultra at least 4300.
        Device.SystemMemoryMB = memory;
        f.Game.InitLevel();
        f.Frames(5);
        var level = f.Game.CurrentLevel!.SceneObject;
        // A handle can be null when its piece was not requested, so the wait below treats null as
        // done.
        var parts = level.GetComponent<ClassicLevelParts>()!;
        // Completion runs on the main thread after the background load: frames until both loads answered
        // (a loaded machine may take a while to run the load; the budget is generous).
        for (int i = 0; i < 5000 && !((parts.midHandle?.IsDone ?? true) && (parts.ultraHandle?.IsDone ?? true)); i++) { Thread.Sleep(2); f.Frames(1); }
        f.Frames(1);
        Assert.Equal(mid, level.FindChild("Lvl1_mid") != null);
        Assert.Equal(ultra, level.FindChild("Lvl1_ultra") != null);
    }

    [Fact]
    public void Coins_are_credited_at_the_end_line_and_clamped_instead_of_overflowing()
    {
        using var f = new ClassicFixture(coinConversion: 10);
        f.Frames(1);
        f.Trigger.CoinsCollected = 70;
        // The balance is 5 below int.MaxValue, so a credit above 5 would wrap round to a negative
        // number if it were not clamped.
        f.Store.SetInt("Coins", int.MaxValue - 5);
        f.Game.AddCurrency(f.Trigger.CoinsCollected);
        Assert.Equal(int.MaxValue, f.Store.GetInt("Coins"));
    }

    [Fact]
    public void The_checkpoint_indicator_pops_in_holds_and_shrinks_away_on_unscaled_time()
    {
        using var f = new ClassicFixture();
        var banner = new SceneObject(f.Runtime, "Banner", null, active: false);
        ClassicFixture.Set(f.Game, "_checkpoint", banner.Transform);
        f.Frames(1);
        f.Runtime.Time.TimeScale = 0; // paused: the indicator still plays
        f.Game.SaveCheckpoint();
        Assert.True(banner.ActiveSelf);
        f.Frames(15);                 // 0.25 s
        Assert.InRange(banner.Transform.LocalScale.X, 0.4f, 0.6f);
        f.Frames(30);                 // 0.75 s: fully in, holding
        Assert.Equal(1f, banner.Transform.LocalScale.X, 3);
        f.Frames(60);                 // 1.75 s: shrinking
        // Frames add up: 15 + 30 + 60 = 105, or 1.75 s, where the banner is about half its size
        // again.
        Assert.InRange(banner.Transform.LocalScale.X, 0.3f, 0.7f);
        f.Frames(30);                 // 2.25 s: gone
        Assert.False(banner.ActiveSelf);
    }
}
