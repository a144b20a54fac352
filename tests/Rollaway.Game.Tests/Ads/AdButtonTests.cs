/*
 * Tests ad buttons under the three loading types: Custom, OnCreate and Instant. AddButton builds a
 * Button and an ad component on one object, and each test then clicks or advances frames and
 * observes the effect through the fixture's ad manager, network and overlay. Latency is scripted
 * to zero, so a few frames are enough for a load.
 */
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.Ads;

public class AdButtonTests
{
    /// <summary>
    /// Sets the ad fields by name while the object is inactive, because activation is when the
    /// component first acts on its loading type. Renaming either field means changing the string
    /// here.
    /// </summary>
    static (Button Button, T Ad) AddButton<T>(AdsFixture f, LoadingTypes type, int index = -1) where T : AdButtonBase, new()
    {
        var o = new SceneObject(f.Rt, "AdButton", active: false);
        var b = o.AddComponent<Button>();
        var ad = o.AddComponent<T>();
        AdsFixture.Set(ad, "_loadingType", type);
        AdsFixture.Set(ad, "_adIndex", index);
        o.SetActive(true);
        return (b, ad);
    }

    [Fact]
    public void A_custom_button_never_loads_by_itself_and_a_click_without_an_ad_reaches_not_available()
    {
        using var f = new AdsFixture(new AdsScript { LatencySeconds = 0 }, initEvents: []);
        f.Ready();
        var (button, _) = AddButton<RewardedAdButton>(f, LoadingTypes.Custom);
        // Taken after activation, so loads made while the fixture got ready do not count against
        // the button.
        long loads = f.Net.LoadCount;
        f.Ticks(10);
        Assert.Equal(loads, f.Net.LoadCount);
        int notAvailable = 0;
        f.Ads.OnAdNotAvailable.AddListener(() => notAvailable++);
        button.OnClick.Invoke();
        Assert.Equal(1, notAvailable);
    }

    [Fact]
    public void An_on_create_button_loads_at_once_and_is_greyed_out_while_ads_cannot_show()
    {
        using var f = new AdsFixture(new AdsScript { LatencySeconds = 0 }, initEvents: []);
        f.Ready();
        var (button, _) = AddButton<InterstitialAdButton>(f, LoadingTypes.OnCreate, 2);
        f.Ticks(3);
        Assert.True(f.Ads.IsInterstitialAvailable(2));
        Assert.True(button.Interactable);
        Device.InternetReachability = Reachability.NotReachable;
        // The button follows reachability from frame to frame, so the change needs ticks before it
        // shows.
        f.Ticks(2);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void An_instant_button_loads_and_shows_on_click_and_the_loading_hooks_run()
    {
        using var f = new AdsFixture(new AdsScript { LatencySeconds = 0, InterstitialCloseSeconds = 1 }, initEvents: []);
        f.Ready();
        var (button, _) = AddButton<InterstitialAdButton>(f, LoadingTypes.Instant, 4);
        var seen = new List<string>();
        f.Ads.OnInstantAdLoading.AddListener(() => seen.Add("loading"));
        f.Ads.OnInstantAdFinished.AddListener(() => seen.Add("finished"));
        button.OnClick.Invoke();
        // The click only starts the load; a blocking overlay is the sign that the ad is on screen
        // and can be closed.
        Assert.True(f.RunUntil(() => f.Overlay.Blocking, 2));
        f.WatchAndClose();
        f.Ticks(3);
        // Comparing the whole list also proves that each hook ran exactly once.
        Assert.Equal(["loading", "finished"], seen);
    }
}
