/*
 * Lets a bot collect three coins on the test course, then compares the tornado button's label with
 * the coins still left there.
 */
using System.Globalization;
using Rollaway.Engine.UI;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.UI;

public class TornadoLabelTests
{
    [Fact]
    public void The_tornado_preview_counts_down_as_collected_coins_vanish()
    {
        using var s = new BotSession(testCourse: true);
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        s.Run(0.2f);
        var gm = BotSession.Game;
        var label = s.Runtime.Find("/Canvas/GameplayPanel/TornadoButton/Coins")!.GetComponent<Text>()!;
        var pickups = TagManager.Instance!.Pickups;
        int total = pickups.Count;
        Assert.True(total > 3, $"{total} coins");
        // CoinsCollected is in converted units, so three coins are 3 * CoinConversion.
        s.RunUntil(() => gm.PlayerReferences!.PlayerTrigger!.CoinsCollected >= 3 * gm.CoinConversion, 60, "three coins");
        s.Run(1f); // fly (0.1 s), spin away (0.5 s), recount (0.1 s)
        // A collected coin may be null, destroyed or inactive. With 10 left and a conversion of 2,
        // the label reads +20.
        int left = pickups.Count(o => o != null && !o.IsDestroyed && o.ActiveInHierarchy);
        Assert.True(left <= total - 3);
        Assert.Equal("+" + (left * gm.CoinConversion).ToString(CultureInfo.InvariantCulture), label.Value);
    }
}
