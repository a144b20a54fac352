/*
 * Tests the HUD on the real canvas layout: life icons, progress bar and its cup, coin counters,
 * level title, hints, win and loading panels, and the tornado preview. A UiFixture supplies the
 * runtime, a small game object and the HUD; a test ticks it once, calls a HUD method, then runs a
 * stretch of time and reads the labels, images and active flags. Many run times are picked to fall
 * just before and just after a delay. Two tests also measure allocated bytes, so the order of
 * their statements matters.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.UI;

/// <summary>The HUD manager on the shipped canvas with a minimal game object.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Not readonly: tests that need other settings dispose it and put a new fixture in its place.
    /// Dispose then cleans up whichever one is current.
    /// </summary>
    UiFixture _f = new();
    public void Dispose() => _f.Dispose();

    Text Label(string path) => _f.Get<Text>(path);

    [Fact]
    public void Life_icons_come_from_the_template_and_grey_out_from_the_last_one()
    {
        _f.Tick();
        _f.Hud.SetLifeOnStart();
        _f.Hud.SetLifeOnStart();                           // once per attempt
        var lives = _f.Obj("/Canvas/GameplayPanel/TopBar/Lives");
        Assert.Equal(3, lives.Children.Count);
        Assert.Equal(3, _f.Hud.LifeSpawned.Count);
        Assert.All(_f.Hud.LifeSpawned, i => Assert.Equal(_f.Hud.BallInPlayIcon, i.Sprite));

        _f.Game.PlayerDown();
        // Icons are spent from the end of the list: with 2 of 3 lives left index 2 is grey, with 1
        // left index 1 joins it.
        Assert.Equal([false, false, true], Spent());
        Assert.Contains("Current Life is 2", _f.LogSink.Messages(LogLevel.Info));
        _f.Game.PlayerDown();
        Assert.Equal([false, true, true], Spent());
        _f.Game.PlayerDown();
        _f.Game.PlayerDown();                              // below zero: icons stay as they are
        Assert.Equal([true, true, true], Spent());

        // The test restores the life count itself before asking the HUD to redraw the icons as
        // unspent.
        _f.Game.LifeLeft = _f.Game.TotalLife;
        _f.Hud.RefillLifeUI();
        Assert.Equal([false, false, false], Spent());
        Assert.Equal(_f.Hud.BallInPlayIcon, _f.Hud.LifeSpawned[0].Sprite);

        _f.Hud.ChangeLifeSpitres("icon:star");
        Assert.All(_f.Hud.LifeSpawned, i => Assert.Equal("icon:star", i.Sprite));

        // The row lays the icons side by side once the HUD shows.
        _f.Obj("/Canvas/GameplayPanel").SetActive(true);
        _f.Tick();
        var x = _f.Hud.LifeSpawned.Select(i => i.RectTransform.AnchoredPosition.X).ToArray();
        Assert.True(x[0] < x[1] && x[1] < x[2]);
        // The row is centred, so the middle one of three icons sits at zero.
        Assert.Equal(0f, x[1], 2);
    }

    bool[] Spent() => Enumerable.Range(0, _f.Hud.LifeSpawned.Count).Select(_f.Hud.IsLifeSpent).ToArray();

    [Fact]
    public void No_lives_no_icons()
    {
        _f.Dispose();
        _f = new UiFixture(totalLife: 0);
        _f.Tick();
        _f.Hud.SetLifeOnStart();
        Assert.Empty(_f.Hud.LifeSpawned);
    }

    /// <summary>
    /// The end lies at z = 100, so z reads as a percentage. The cup starts at 0.85: 84 leaves it
    /// still, 85 sets it off. At 150 the ratio is 1.5, which is 0.5 away from the line, so the bar
    /// shows 1 - 0.5 = 0.5 and the cup stays still.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(50f, 0.5f, false)]
    [InlineData(84f, 0.84f, false)]
    [InlineData(85f, 0.85f, true)]
    [InlineData(100f, 1f, true)]
    [InlineData(150f, 0.5f, false)]        // past the line counts as far from it, |1 - r|
    public void Progress_bar_fills_with_the_balls_way_along_the_level(float z, float fill, bool cup)
    {
        _f.Tick();
        var tags = new SceneObject(_f.Runtime, "Tags").AddComponent<TagManager>();
        tags.EndPos = new Vector3(0, 0, 100);
        _f.Obj("/Player").Transform.Position = new Vector3(0, 0, z);
        // The bar is not followed until UpdateLevelProgressBar turns it on and picks up the
        // player; the fill is then read after the next tick.
        Assert.False(_f.Hud.CheckProgressBar);
        _f.Hud.UpdateLevelProgressBar();
        Assert.True(_f.Hud.CheckProgressBar);
        Assert.Same(_f.Obj("/Player").Transform, _f.Hud.Player);
        _f.Tick();
        Assert.Equal(fill, _f.Get<Image>("/Canvas/GameplayPanel/TopBar/ProgressBar/Fill").FillAmount, 3);
        Assert.Equal(cup, _f.Get<UITweenAnimation>("/Canvas/GameplayPanel/TopBar/ProgressBar/Cup").IsPlaying("CupTime"));
    }

    [Fact]
    public void The_cups_first_pulse_is_made_at_level_start_and_shows_nothing_before_it_plays()
    {
        _f.Tick();
        var tags = new SceneObject(_f.Runtime, "Tags").AddComponent<TagManager>();
        tags.EndPos = new Vector3(0, 0, 100);
        var player = _f.Obj("/Player").Transform;
        var cup = _f.Get<UITweenAnimation>("/Canvas/GameplayPanel/TopBar/ProgressBar/Cup");
        // One pulse played to its end, then its tween dropped: what the process makes once is made, and
        // the cup is as a fresh level's cup is, with no tween yet.
        player.Position = new Vector3(0, 0, 95);
        _f.Hud.UpdateLevelProgressBar();
        _f.Run(1f);
        cup.Tweens[0].Built!.Kill();

        // At 10 of 100 the bar is far below the 0.85 that starts the cup, so anything that happens
        // to the cup now comes from the preparation and not from a pulse.
        player.Position = new Vector3(0, 0, 10);
        // A scale that differs from the pulse's start pose of one, so a start pose applied too
        // early would be noticed.
        var odd = new Vector3(0.5f, 0.5f, 1f);
        cup.Transform.LocalScale = odd;
        _f.Hud.UpdateLevelProgressBar();
        _f.Run(0.5f);
        Assert.Equal(odd, cup.Transform.LocalScale);             // built ahead, but its start pose waits for its play
        Assert.False(cup.IsPlaying("CupTime"));

        // The first pulse of this level, as the bar starts it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool wasPlaying = cup.IsPlaying("CupTime");
        int restarted = cup.RestartById("CupTime");
        // Measured before the asserts, so that nothing they allocate is counted. The counter
        // covers the current thread alone, which keeps tests on other threads out of the figure.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(wasPlaying);
        Assert.Equal(1, restarted);
        Assert.Equal(0, made);
        Assert.True(cup.IsPlaying("CupTime"));
        Assert.Equal(Vector3.One, cup.Transform.LocalScale);     // from its own start pose
        _f.Run(0.1f);
        Assert.True(cup.Transform.LocalScale.X > 1f);
    }

    [Fact]
    public void The_cup_pulses_near_the_end_without_allocating()
    {
        _f.Tick();
        var tags = new SceneObject(_f.Runtime, "Tags").AddComponent<TagManager>();
        tags.EndPos = new Vector3(0, 0, 100);
        _f.Obj("/Player").Transform.Position = new Vector3(0, 0, 95);
        _f.Hud.UpdateLevelProgressBar();
        var cup = _f.Get<UITweenAnimation>("/Canvas/GameplayPanel/TopBar/ProgressBar/Cup");
        _f.Run(1f);                                              // the first pulse builds the tween
        int restarts = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each round includes a tick, so the zero covers both the restart and the frame that
        // follows it.
        for (int i = 0; i < 20; i++) { Assert.True(cup.RestartById("CupTime") > 0); restarts++; _f.Tick(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, restarts);
        Assert.True(cup.IsPlaying("CupTime"));
    }

    [Fact]
    public void Win_screen_opens_ShowWinAfter_seconds_after_the_win_even_at_time_scale_zero()
    {
        _f.Tick();
        Assert.Equal(1.5f, _f.Hud.ShowWinAfter);
        _f.Runtime.Time.TimeScale = 0;
        _f.Hud.ShowWinPanelDelay();
        // 1.45 seconds is just short of the 1.5 delay and the next 0.1 passes it. With the time
        // scale at zero, a delay on scaled time would not end.
        _f.Run(1.45f);
        Assert.False(_f.Obj("/Canvas/WinPanel").ActiveSelf);
        _f.Run(0.1f);
        Assert.True(_f.Obj("/Canvas/WinPanel").ActiveSelf);
    }

    [Fact]
    public void Won_coins_start_counting_a_quarter_second_after_the_screen_opens()
    {
        _f.Tick();
        _f.Obj("/Player").GetComponent<PlayerTrigger>()!.CoinsCollected = 30;
        var won = Label("/Canvas/WinPanel/Window/Coins/Count");
        // A marker that no count would write, so the label shows whether counting has begun.
        won.Value = "-";
        _f.Hud.UpdateWinCountText();
        // The count is due at 1.5 + 0.25 = 1.75 seconds. At 1.7 the marker is still there; at 1.77
        // the count has run for about 0.02 seconds and can have reached 2 at most; 1.6 seconds
        // later it has arrived at 30.
        _f.Run(1.7f);
        Assert.Equal("-", won.Value);
        _f.Run(0.07f);
        Assert.InRange(int.Parse(won.Value), 0, 2);
        _f.Run(1.6f);
        Assert.Equal("30", won.Value);

        _f.Hud.UpdateWinCountText(30, 60);                // doubling granted
        _f.Run(0.3f + 1.5f);
        Assert.Equal("60", won.Value);
    }

    [Fact]
    public void Balance_labels_count_from_what_they_show_to_the_balance()
    {
        Prefs.SetInt(PrefsManager.COINS, 250);
        _f.Tick();
        var menuCoins = Label("/Canvas/MenuPanel/CoinCounter/Count");
        menuCoins.Value = "100";
        _f.Hud.UpdateCurrencyCounter();
        // One second is half of a two-second count: 100 + (250 - 100) / 2 = 175. The start is
        // whatever the label shows, the end is the saved balance.
        _f.Run(1f);
        Assert.Equal("175", menuCoins.Value);
        _f.Run(1.1f);
        Assert.Equal("250", menuCoins.Value);
    }

    [Fact]
    public void Gameplay_coins_count_up_by_one_pickup()
    {
        _f.Dispose();
        _f = new UiFixture(coinConversion: 5);
        _f.Tick();
        var coins = Label("/Canvas/GameplayPanel/TopBar/CoinCounter/Count");
        // The argument is the new total. The label drops at once to the total less one pickup, 20
        // - 5 = 15, and counts up from there.
        _f.Hud.UpdateGameplayCoinsText(20);
        Assert.Equal("15", coins.Value);
        _f.Run(0.6f);
        Assert.Equal("20", coins.Value);
    }

    [Theory]
    [InlineData(false, "LEVEL 7")]
    [InlineData(true, "Bonus Level")]
    public void Level_title_shows_whole_at_once_on_every_title_label(bool bonus, string title)
    {
        _f.Dispose();
        // The text is spliced into the fixture's JSON: it adds a reference to the game component,
        // closes it, and opens a BonusManager that the fixture's own text closes.
        _f = new UiFixture(extraGameComponents: bonus ? ", \"_bonusManager\": \"/Game#BonusManager\" }, { \"type\": \"BonusManager\", \"_bonusLevelActivated\": true" : "");
        Prefs.SetInt(PrefsManager.LEVEL, 7);
        _f.Tick();
        _f.Hud.UpdateLevelNumber();
        var labels = new[] { Label("/Canvas/GameplayPanel/TopBar/LevelTitle"), Label("/Canvas/MenuPanel/LevelTitle") };
        // Never "LEVEL" without its number, not even for a frame.
        Assert.All(labels, l => Assert.Equal(title, l.Value));
        // Looked at again later, so an animation that rewrites the title after the call would be
        // caught.
        _f.Run(1.3f);
        Assert.All(labels, l => Assert.Equal(title, l.Value));
    }

    [Fact]
    public void Magnet_hint_shows_after_five_seconds_and_goes_after_ten_on_unscaled_time()
    {
        _f.Tick();
        var hint = _f.Obj("/Canvas/GameplayPanel/MagnetInstruction");
        // Switched on first, so the check after the call proves that the call itself hides the
        // hint.
        hint.SetActive(true);
        _f.Runtime.Time.TimeScale = 0;
        _f.Hud.EnableMagnetInstruction();
        Assert.False(hint.ActiveSelf);
        _f.Run(5.05f);
        Assert.True(hint.ActiveSelf);
        _f.Run(5f);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void Hints_buttons_and_loading_panel()
    {
        _f.Tick();
        _f.Hud.EnableInvincibleInstruction();
        Assert.True(_f.Obj("/Canvas/GameplayPanel/InvincibleHand").ActiveSelf);

        var magnet = _f.Obj("/Canvas/GameplayPanel/MagnetButton");
        magnet.SetActive(true);
        _f.Hud.DisableMagnetButton();
        Assert.False(magnet.ActiveSelf);

        _f.Hud.EnableTornadoButton();                      // not a bonus level: untouched
        Assert.False(_f.Obj("/Canvas/GameplayPanel/TornadoButton").ActiveSelf);

        _f.Hud.Disable2XCoinsButton();
        Assert.False(_f.Hud.DoublingButton!.Interactable);

        _f.Hud.ShowLoadingPanel();
        Assert.True(_f.Obj("/Canvas/LoadingPanel").ActiveSelf);
        _f.Run(3f);
        // The bar stops at 90 percent when its own animation ends; the remaining tenth is not
        // filled by waiting.
        Assert.Equal(0.9f, _f.Get<Image>("/Canvas/LoadingPanel/Bar/Fill").FillAmount, 3);
        Assert.Equal("90%", Label("/Canvas/LoadingPanel/Percent").Value);
        Assert.True(_f.Obj("/Canvas/LoadingPanel/Ball").ActiveSelf);   // the flicker ends by showing the ball
    }

    [Fact]
    public void Tornado_preview_counts_the_coins_still_in_the_level()
    {
        _f.Tick();
        var tags = new SceneObject(_f.Runtime, "Tags").AddComponent<TagManager>();
        for (int i = 0; i < 4; i++)
        {
            // Created inactive so that the tag is set before activation registers the coin;
            // otherwise it would register without the PICKUP tag.
            var coin = new SceneObject(_f.Runtime, "Coin" + i, active: false);
            coin.AddComponent<Tags>().Tag = Tag.PICKUP;
            coin.SetActive(true);                          // registers itself with the tag registry
            if (i == 3) coin.SetActive(false);             // already collected
        }
        _f.Hud.UpdateTornadoText();
        _f.Run(0.15f);
        Assert.Equal($"+{3 * _f.Game.CoinConversion}", Label("/Canvas/GameplayPanel/TornadoButton/Coins").Value);
    }

    [Fact]
    public void Tornado_preview_recounts_a_tenth_after_each_ask_and_not_again_unasked()
    {
        _f.Tick();
        new SceneObject(_f.Runtime, "Tags").AddComponent<TagManager>();
        var coins = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var coin = new SceneObject(_f.Runtime, "Coin" + i, active: false);
            coin.AddComponent<Tags>().Tag = Tag.PICKUP;
            coin.SetActive(true);
            coins.Add(coin);
        }
        int k = _f.Game.CoinConversion;
        var label = Label("/Canvas/GameplayPanel/TornadoButton/Coins");
        _f.Hud.UpdateTornadoText();
        _f.Run(0.05f);
        coins[0].SetActive(false);
        _f.Hud.UpdateTornadoText();                       // asked again before the first recount
        // Time is now 0.12: the first ask's recount ran at 0.1 and found two coins. The second
        // ask, made at 0.05, recounts at 0.15, after coin 1 has gone, and finds one. Both asks
        // must keep their own recount for the two labels to come out right.
        _f.Run(0.07f);
        Assert.Equal($"+{2 * k}", label.Value);
        coins[1].SetActive(false);
        _f.Run(0.1f);                                      // the second ask's own recount
        Assert.Equal($"+{k}", label.Value);
        coins[2].SetActive(false);
        _f.Run(0.3f);                                      // nobody asked: the label stays
        Assert.Equal($"+{k}", label.Value);
    }
}
