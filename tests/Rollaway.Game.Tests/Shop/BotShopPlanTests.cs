/*
 * Lets the bot buy a ball in the shop and then win the first level with it, and checks the visit
 * it recorded, the buttons it pressed and the coins left.
 */
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.Shop;

[Collection("Shop")]
public class BotShopPlanTests
{
    [Fact]
    public void The_bot_buys_a_ball_through_the_shop_and_wins_level_1_with_it()
    {
        using var s = new ShopSession("\"Coins\": { \"int\": 250 }");
        using var bot = new Autoplayer(s.Runtime, new AutoplayOptions { Levels = 1, MaxAttempts = 2, ShopPlanner = i => i == 0 });
        int frames = 0;
        // BeforeFrame goes first so the bot's input is in place when the frame runs. The limit is
        // 60 * 240 = 14400 frames, four minutes of play.
        while (!bot.Finished) { Assert.True(frames++ < 60 * 240, "the bot finishes"); bot.BeforeFrame(); s.Frame(); }
        var visit = Assert.Single(bot.ShopVisits);
        Assert.Equal("Polka Ball", visit.Bought);
        Assert.Equal(250, visit.Price);
        Assert.Equal(new[] { "BallsButton", "BallsNextButton", "BallsBuyButton", "BallsBackButton" }, visit.Pressed);
        Assert.True(bot.AllWon);
        var polka = s.Balls.BallByName("Polka Ball")!;
        Assert.True(polka.IsSelected);
        Assert.Same(polka.BallObject!.Transform, s.Game.CurrentBall);
        // 250 spent, the level's coins credited.
        Assert.Equal(bot.Attempts[^1].Coins, s.Game.TotalCurrency);
    }
}
