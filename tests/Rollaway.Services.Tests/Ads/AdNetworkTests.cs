/*
 * Checks the scripted ad network and the consent service without a real ad provider. An AdsScript
 * decides how loads are answered, and the inline scheduler lets callbacks finish before the call
 * returns, so tests assert straight after it. A network has to be initialised before it can load,
 * which Ready does for most tests. The script and consent tests write to their own folders under
 * the temp path and delete them in finally blocks.
 */
using Rollaway.Engine;
using Rollaway.Services.Ads;
using Rollaway.Services.Consent;

namespace Rollaway.Services.Tests.Ads;

public class AdNetworkTests
{
    static AdNetwork Ready(AdsScript script)
    {
        var n = new AdNetwork(script) { Scheduler = AdNetwork.InlineScheduler };
        n.Initialize(_ => { });
        return n;
    }

    [Theory]
    [InlineData(AdFill.Fill, true)]
    [InlineData(AdFill.Slow, true)]
    [InlineData(AdFill.NoFill, false)]
    [InlineData(AdFill.Error, false)]
    public void Loads_answer_as_scripted(AdFill fill, bool filled)
    {
        // Slow counts as filled: the scheduler removes the wait, so only the outcome differs
        // between the cases.
        var n = Ready(new AdsScript { Fill = fill });
        FullScreenAd? ad = null; AdError? error = null;
        n.LoadRewarded("house/rewarded-0", new AdRequest(), (a, e) => { ad = a; error = e; });
        Assert.Equal(filled, ad != null);
        // Exactly one of ad and error may be set, so callers can test either one.
        Assert.Equal(filled, error == null);
        if (filled) Assert.Equal(new Reward("coins", 1), ad!.Reward);
    }

    [Fact]
    public void Loads_before_initialisation_and_with_an_empty_unit_fail_cleanly()
    {
        var n = new AdNetwork(new AdsScript()) { Scheduler = AdNetwork.InlineScheduler };
        AdError? error = null;
        n.LoadInterstitial("house/i", new AdRequest(), (_, e) => error = e);
        // The callback gets an error instead of an exception. The same network then accepts
        // Initialize, so an early load does not spoil it.
        Assert.NotNull(error);
        n.Initialize(_ => { });
        // A unit of only white space is refused like an empty one, even after initialisation.
        n.LoadInterstitial(" ", new AdRequest(), (_, e) => error = e);
        Assert.Contains("Invalid", error!.Message);
    }

    [Fact]
    public void Initialisation_reports_every_adapter_with_its_state()
    {
        var n = new AdNetwork(new AdsScript { Adapters = new() { ["A"] = true, ["B"] = false } }) { Scheduler = AdNetwork.InlineScheduler };
        InitializationStatus? status = null;
        n.Initialize(s => status = s);
        Assert.True(status!.AdapterStatusMap["A"].Ready);
        Assert.False(status.AdapterStatusMap["B"].Ready);
        Assert.True(n.Initialized);
    }

    [Fact]
    public void A_show_without_a_screen_or_a_second_show_fails_instead_of_hanging()
    {
        var n = Ready(new AdsScript());
        FullScreenAd? ad = null;
        n.LoadInterstitial("house/i", new AdRequest(), (a, _) => ad = a);
        var errors = new List<string>();
        ad!.OnAdFullScreenContentFailed += e => errors.Add(e.Message);
        ad.Show();
        ad.Show();
        // Both shows must report through the event, one error each, so a caller waiting for the ad
        // to close is never left without an answer.
        Assert.Equal(2, errors.Count);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void Banners_take_the_collapsible_extra_and_leave_the_drawn_list_when_destroyed()
    {
        var n = Ready(new AdsScript());
        var view = n.CreateBanner("house/b", AdSize.AnchoredAdaptive(), AdPosition.Bottom);
        // The extra has to be in the request before LoadAd, since the view is expected to be
        // expanded right after that call.
        var request = new AdRequest(); request.Extras["collapsible"] = "bottom";
        view.LoadAd(request);
        Assert.True(view.IsExpanded && view.IsVisible);
        Assert.Single(n.Banners);
        view.Destroy();
        Assert.Empty(n.Banners);
    }

    [Fact]
    public void The_script_reads_the_shipped_file_then_the_data_folder_and_ignores_bad_values()
    {
        Log.EnsureFlowScope();
        var root = Path.Combine(Path.GetTempPath(), "rollaway-adscript-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "config"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        try
        {
            File.WriteAllText(Path.Combine(root, "content", "config", "ads.json"), "{ // shipped\n \"fill\": \"no-fill\", \"consent\": \"required\", \"latencySeconds\": -3, \"rewardSeconds\": 4 }");
            File.WriteAllText(Path.Combine(root, "data", "ads.json"), "{ \"fill\": \"slow\" }");
            // Values are merged one by one: the data folder's fill replaces the shipped one, while
            // consent and reward seconds, which it does not mention, stay as shipped. The shipped
            // text also holds a comment, which the reader must accept.
            var s = AdsScript.Load(Path.Combine(root, "content"), Path.Combine(root, "data"));
            Assert.Equal(AdFill.Slow, s.Fill);
            Assert.Equal(ConsentScript.Required, s.Consent);
            Assert.Equal(0.25, s.LatencySeconds); // a negative latency is ignored
            Assert.Equal(4, s.RewardSeconds);
            File.WriteAllText(Path.Combine(root, "data", "ads.json"), "{ not json");
            // A broken file in the data folder is passed over as a whole, so the shipped no-fill
            // applies again.
            Assert.Equal(AdFill.NoFill, AdsScript.Load(Path.Combine(root, "content"), Path.Combine(root, "data")).Fill);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Case and the hyphen do not matter, but a number does: a plain Enum.TryParse would accept 7,
    /// so the parser needs its own check.
    /// </summary>
    [Theory]
    [InlineData("nofill", true, AdFill.NoFill)]
    [InlineData("no-fill", true, AdFill.NoFill)]
    [InlineData("SLOW", true, AdFill.Slow)]
    [InlineData("lots", false, AdFill.Fill)]
    [InlineData("7", false, AdFill.Fill)]
    public void Command_line_fill_words_parse(string text, bool ok, AdFill expected)
    {
        Assert.Equal(ok, AdsScript.TryParseFill(text, out var fill));
        if (ok) Assert.Equal(expected, fill);
    }

    [Fact]
    public void The_consent_answer_is_kept_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new ConsentService(ConsentScript.Required, dir, AdNetwork.InlineScheduler);
            first.Update(new(), _ => { });
            Assert.Equal(ConsentStatus.Required, first.Status);
            ConsentForm? form = null;
            first.LoadForm((f, _) => form = f);
            // Starts as a non-null error, so that the null of a proper dismissal can be told from
            // a callback that never ran.
            FormError? dismissed = new(0, "not yet");
            form!.Show(e => dismissed = e); // no screen: dismissed with an error, nothing stored
            Assert.NotNull(dismissed);
            Assert.Null(first.StoredAnswer);

            var withScreen = new ConsentService(ConsentScript.Required, dir, AdNetwork.InlineScheduler) { Presenter = new Answering(false) };
            withScreen.LoadForm((f, _) => form = f);
            form!.Show(e => dismissed = e);
            Assert.Null(dismissed);
            // A new service on the same folder stands for the next start of the game, so the
            // answer can only come from disk.
            var later = new ConsentService(ConsentScript.Required, dir, AdNetwork.InlineScheduler);
            later.Update(new(), _ => { });
            Assert.Equal(ConsentStatus.Obtained, later.Status);
            // The stored answer has three states: null for none, false for refused, true for
            // agreed. A refusal is still an answer, so the status is Obtained and the form is not
            // required again.
            Assert.False(later.StoredAnswer);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Takes the place of a screen and answers the form at once, so Show completes within the call.
    /// </summary>
    sealed class Answering(bool agree) : IConsentPresenter
    {
        public void Present(ConsentForm form) => form.Answer(agree);
    }
}
