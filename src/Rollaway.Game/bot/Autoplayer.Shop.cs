/*
 * Queues a visit to the ball shop as a list of step words and works through it one step at a time.
 * StartShopVisit fills the queue and enters the Shop phase; BeforeFrame then calls ShopStep on
 * frames when no click, ad or prompt is being handled. Words starting with "@" run logic that
 * looks at the selected ball or the pop-up, while other words are button names to press. When the
 * queue runs dry, EndShopVisit publishes the record and returns to the menu.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.UI;
namespace Rollaway.Game.Bot;

// The shop plan: visits to the ball shop from the menu.
public sealed partial class Autoplayer
{
    // ---- the ball shop ----

    /// <summary>Visits to the ball shop, each with what the bot pressed and obtained.</summary>
    public List<ShopVisit> ShopVisits { get; } = new();
    public event Action<ShopVisit>? ShopVisited;

    /// <summary>
    /// _shopDone keeps the menu from starting a second visit; BeforeFrame clears it when a new
    /// scene is activated.
    /// </summary>
    bool _shopDone, _shopRetried;
    readonly List<string> _shopSteps = new();
    string? _shopStep;
    int _shopStepFrames;
    ShopVisit? _visit;

    void StartShopVisit()
    {
        // The count of finished visits picks the script by remainder: visit 0 buys, 1 tries, 2
        // goes for an ad, and 3 buys again.
        int v = ShopVisits.Count;
        _visit = new ShopVisit(v, new(), null, 0, null, null);
        _shopRetried = false;
        _shopSteps.Clear();
        _shopSteps.Add("BallsButton");
        // Page both ways across the wrap, then act on the next locked ball.
        foreach (var w in (v % 3) switch
        {
            0 => new[] { "BallsNextButton", "@locked", "@act" },
            1 => new[] { "BallsPreviousButton", "BallsNextButton", "@locked", "@try" },
            _ => new[] { "BallsPreviousButton", "BallsPreviousButton", "BallsNextButton", "@locked", "@ad" },
        }) _shopSteps.Add(w);
        _shopSteps.Add("BallsBackButton");
        _shopStep = null;
        Enter(Phase.Shop);
    }

    void ShopStep(GameManager? gm)
    {
        var shop = gm?.BallsShop;
        if (_shopStep == null)
        {
            if (_shopSteps.Count == 0) { EndShopVisit(); return; }
            _shopStep = _shopSteps[0];
            _shopSteps.RemoveAt(0);
            _shopStepFrames = 0;
        }
        // Frames spent on a click or an ad never reach this line, so they count toward neither the
        // settling time nor the timeout.
        _shopStepFrames++;
        // A slide or a panel tween settles before the next press.
        if (_shopStepFrames < 30) return;
        // A step whose press keeps failing is retried each frame until this limit, then noted and
        // dropped so the visit can go on.
        if (_shopStepFrames > 60 * 6)
        {
            _visit!.Pressed.Add(_shopStep + " (not found)");
            // Something covers the way out: close the pop-up and try once more.
            if (_shopStep == "BallsBackButton" && !_shopRetried) { _shopRetried = true; _shopSteps.Insert(0, "@closepopup"); _shopSteps.Insert(1, "BallsBackButton"); }
            _shopStep = null;
            return;
        }
        var catalogue = gm?.BallsManager;
        var ball = shop != null && catalogue != null && shop.SelectedBallIndex < catalogue.TotalBalls ? catalogue.BallByIndex(shop.SelectedBallIndex) : null;
        switch (_shopStep)
        {
            case "@locked":
                // Page forward to a locked ball (or give up after a full turn).
                if (ball == null || ball.IsLocked || _visit!.Pressed.Count(p => p == "BallsNextButton") > (catalogue?.TotalBalls ?? 0) + 2) { _shopStep = null; return; }
                // Resetting the count gives the slide time to settle and keeps a long search from
                // timing out; the step itself stays current.
                if (Press("BallsNextButton")) _shopStepFrames = 0;
                return;
            case "@act":
                if (ball == null || !ball.IsLocked) { _shopStep = null; return; }
                int coins = gm!.TotalCurrency;
                if (coins >= ball.Amount)
                {
                    if (Press("BallsBuyButton")) { _pendingBuy = (ball.Name, ball.Amount); _shopStep = "@bought"; _shopStepFrames = 0; }
                }
                else if (Press("BallsBuyButton")) { _shopStep = "NoCoinsWatchAdButton"; _shopStepFrames = 0; _shopSteps.Insert(0, "@closepopup"); }
                return;
            case "@bought":
                // Bought is filled in only if the catalogue reports the ball as purchased, so a
                // press alone doesn't count. The copy made by "with" shares the same Pressed list.
                if (_pendingBuy is { } b && catalogue?.BallByName(b.Name) is { IsPurchased: true })
                    _visit = _visit! with { Bought = b.Name, Price = b.Price };
                _pendingBuy = null;
                _shopStep = null;
                return;
            case "@ad":
                if (ball == null || !ball.IsLocked) { _shopStep = null; return; }
                if (Press("BallsWatchAdButton")) { _visit = _visit! with { AdUnlockStep = ball.Name }; _shopStep = null; }
                return;
            case "@try":
                if (ball == null || !ball.IsLocked) { _shopStep = null; return; }
                if (Press("BallsTryButton")) { _visit = _visit! with { Tried = ball.Name }; _shopStep = null; }
                return;
            case "@closepopup":
                if (shop?.NoCoinsPopup is not { ActiveInHierarchy: true }) { _shopStep = null; return; }
                if (Press("NoCoinsCloseButton")) _shopStep = null;
                return;
            default:
                if (_shopStep == "NoCoinsWatchAdButton" && _visit != null && ball != null) _visit = _visit with { AdUnlockStep = ball.Name };
                if (Press(_shopStep)) _shopStep = null;
                return;
        }
    }

    (string Name, int Price)? _pendingBuy;

    bool Press(string word)
    {
        if (!PressButton(word)) return false;
        _visit?.Pressed.Add(word);
        return true;
    }

    void EndShopVisit()
    {
        _shopDone = true;
        if (_visit != null)
        {
            ShopVisits.Add(_visit);
            ShopVisited?.Invoke(_visit);
            _visit = null;
        }
        Enter(Phase.Menu);
        // Enter has just zeroed the counter; starting at 10 leaves 11 frames until the menu's ">
        // 20" check passes, not 21.
        _phaseFrames = 10; // the menu is up again: a short settle before the swipe
    }
}
