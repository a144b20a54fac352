/*
 * Checks the bursts of coin icons that accompany awards. It first makes sure that each of the
 * spawner's award items has a template, a target, a parent, a start position and a positive limit,
 * then lets the bot win a level and follows the win burst from its appearance to the counter.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.UI;

public class CoinBurstTests
{
    [Fact]
    public void Every_award_has_its_burst_and_the_win_screen_shows_coins_flying_to_its_counter()
    {
        using var s = new BotSession(testCourse: true);
        var spawner = BotSession.Game.ItemSpawner;
        Assert.NotNull(spawner);
        var items = new[] { spawner!.WinCashItem, spawner.Win2XCashItem, spawner.SpecialRewardItem, spawner.MenuAdRewardItem, spawner.SpecialOfferItem, spawner.BallSelectionAdRewardItem, spawner.BallPurchasedItem };
        Assert.All(items, i =>
        {
            Assert.NotNull(i._IconTemplate);
            Assert.NotNull(i.target);
            Assert.NotNull(i.InitParent);
            Assert.NotNull(i.InitPosition);
            Assert.True(i.CashLimit > 0);
        });

        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        var gm = BotSession.Game;
        s.RunUntil(() => gm.PlayerReferences!.PlayerTrigger!.HasWon, 120, "the end line");
        var parent = s.Runtime.Find("/Canvas/CoinBursts")!;
        var win = s.Runtime.Find("/Canvas/WinPanel")!;
        // Counts live burst icons only. The name prefix leaves out other children of the parent,
        // and hidden or destroyed icons no longer count as shown.
        int Shown() => Enumerable.Range(0, parent.Transform.ChildCount).Select(parent.Transform.GetChild)
            .Count(c => c.SceneObject.Name.StartsWith("BurstCoin", StringComparison.Ordinal) && c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed);

        // The icons show once the win screen is up, spread out, then fly to the screen's coin icon and vanish.
        s.RunUntil(() => Shown() > 0, 4, "the burst");
        Assert.True(win.ActiveInHierarchy, "the burst plays over the win screen");
        s.Run(0.4f);
        Assert.Equal(spawner.WinCashItem.CashLimit, Shown());
        var target = ItemSpawner.GetPos(spawner.WinCashItem.target!);
        var icon = Enumerable.Range(0, parent.Transform.ChildCount).Select(parent.Transform.GetChild).First(c => c.SceneObject.Name.StartsWith("BurstCoin", StringComparison.Ordinal));
        var last = ItemSpawner.GetPos(icon);
        // The condition doubles as a recorder: each poll stores the icon's position while it still
        // exists, so the last value is where it was just before vanishing. Both points come from
        // GetPos, which makes them comparable.
        s.RunUntil(() => { if (!icon.SceneObject.IsDestroyed) last = ItemSpawner.GetPos(icon); return Shown() == 0; }, 3, "the icons reaching the counter");
        Assert.True(Vector2.Distance(target, last) < 2f, $"the icon ended at {last}, the counter is at {target}");
        Assert.DoesNotContain(s.Logs.Lines, l => l.Level == LogLevel.Error);
    }
}
