using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.UI;
namespace Rollaway.Game.Bot;

// The offer plans: the bot takes the rewarded offers a player would.
public sealed partial class Autoplayer
{
    // ---- offers ----

    /// <summary>Offer buttons the bot pressed (each ad it then watched is closed like any other).</summary>
    public int OffersTaken { get; private set; }

    readonly HashSet<string> _offersPressed = new();
    bool _doubled;
    static readonly string[] PlayOffers = ["Magnet", "Invincible", "Tornado", "Jetpack"];

    // The free coins of the menu, once per attempt, when the cool-down is over.
    bool MenuOffer()
    {
        if (_options.Planner?.Invoke(Attempts.Count) != AttemptPlan.Offers || _offersPressed.Contains("FreeCoins")) return false;
        if (_phaseFrames < 40) return true;
        _offersPressed.Add("FreeCoins");
        if (PressButton("FreeCoins")) { OffersTaken++; return true; }
        return false;
    }

    // In play, every offer that shows, one at a time, once each.
    bool PlayOffer()
    {
        if (_plan != AttemptPlan.Offers || _phaseFrames < 60 || _phaseFrames % 15 != 0) return false;
        foreach (var word in PlayOffers)
        {
            if (_offersPressed.Contains(word)) continue;
            if (PressButton(word)) { _offersPressed.Add(word); OffersTaken++; return true; }
        }
        return false;
    }

    // The lives are spent on a save-me or skip attempt: take the lose screen's offer instead of losing.
    bool LoseOffer(GameManager gm)
    {
        if (_plan is not (AttemptPlan.SaveMe or AttemptPlan.Skip) || gm.LifeLeft > 0) return false;
        CheckLives(gm);
        ReleaseFinger();
        Enter(Phase.LoseOffer);
        return true;
    }
}
