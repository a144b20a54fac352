/*
 * Checks how the consent flow gates ad initialisation and how its form pauses and resumes the
 * game. The tests script a consent result through AdsFixture, tick until the form or the
 * initialised state appears, and answer through the overlay if needed. They then inspect the time
 * scale, the log, the stored answer or the times at which the initialised events fired.
 */
using Rollaway.Engine;
using Rollaway.Game.Ads;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.Ads;

public class ConsentTests
{
    /// <summary>
    /// Holds the script, whether a form must appear, and a log text that marks the path taken. Only
    /// Required shows a form; the failing cases must still let ads initialise.
    /// </summary>
    public static TheoryData<ConsentScript, bool, string> Cases => new()
    {
        { ConsentScript.NotRequired, false, "GDPR Consent Status : NotRequired" },
        { ConsentScript.Obtained, false, "GDPR Consent Status : Obtained" },
        { ConsentScript.Required, true, "Consent Gathered Successfully!" },
        { ConsentScript.Error, false, "GDPR Consent Information Update Failed" },
        { ConsentScript.FormError, false, "Consent Form Load Failed" },
        { ConsentScript.NoForm, false, "Consent Form Not Available" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_consent_outcome_ends_in_initialised_ads(ConsentScript consent, bool form, string logged)
    {
        using var f = new AdsFixture(new AdsScript { LatencySeconds = 0, Consent = consent });
        if (form)
        {
            Assert.True(f.RunUntil(() => f.Overlay.ConsentShowing, 3));
            f.Ticks(30);
            Assert.False(f.Ads.Initialized); // nothing before the player answered
            Assert.Equal(0f, f.Rt.Time.TimeScale);
            f.Overlay.AgreeConsent();
        }
        Assert.True(f.RunUntil(() => f.Ads.Initialized, 5));
        Assert.True(f.Log.Has(logged));
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        // An answer is stored only when the player gave one, so Obtained from the script leaves it
        // null.
        Assert.Equal(form, f.Consent.StoredAnswer != null);
    }

    [Fact]
    public void Dismissing_the_form_restores_the_time_scale_the_game_had_not_one()
    {
        using var f = new AdsFixture(new AdsScript { LatencySeconds = 0, Consent = ConsentScript.Required }, start: false);
        f.Rt.Time.TimeScale = 0; // the game was paused
        Assert.True(f.RunUntil(() => f.Overlay.ConsentShowing, 3));
        f.Overlay.DeclineConsent();
        f.Ticks(3);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        // StoredAnswer is nullable and this assertion fails on null, so it shows that the refusal
        // was recorded.
        Assert.False(f.Consent.StoredAnswer);
    }

    [Fact]
    public void An_answer_given_once_is_not_asked_again()
    {
        using (var first = new AdsFixture(new AdsScript { LatencySeconds = 0, Consent = ConsentScript.Required }))
        {
            Assert.True(first.RunUntil(() => first.Overlay.ConsentShowing, 3));
            first.Overlay.AgreeConsent();
            // A second service over the same directory has to find the saved answer. The first
            // fixture must still be alive, since its Dispose deletes that directory.
            var again = new Rollaway.Services.Consent.ConsentService(ConsentScript.Required, first.DataDir, AdNetwork.InlineScheduler);
            again.Update(new(), _ => { });
            Assert.Equal(Rollaway.Services.Consent.ConsentStatus.Obtained, again.Status);
        }
    }

    [Fact]
    public void Initialised_events_fire_after_their_added_up_delays_in_order()
    {
        var fired = new List<(int, float)>();
        var events = new[] { new OnInitializedEvent { Delay = 0 }, new OnInitializedEvent { Delay = 1.5f }, new OnInitializedEvent { Delay = 0 } };
        using var f = new AdsFixture(initEvents: events, start: false);
        // The copy k is needed because the lambdas would share the loop variable and all record 3.
        for (int i = 0; i < 3; i++) { int k = i; events[i].Action.AddListener(() => fired.Add((k, f.Rt.Time.Time))); }
        Assert.True(f.RunUntil(() => fired.Count == 3, 5));
        var t0 = fired[0].Item2;
        Assert.Equal([0, 1, 2], fired.Select(x => x.Item1));
        // The delays add up to 0, 1.5 and 1.5 s, so the last two events fire together. The bounds
        // allow about one frame early and two late.
        Assert.InRange(fired[1].Item2 - t0, 1.5f - 0.02f, 1.5f + 0.04f);
        Assert.Equal(fired[1].Item2, fired[2].Item2);
    }
}
