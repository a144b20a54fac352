/*
 * Follows the in-app review from the request to the closed dialog. The first test plays a whole
 * level with the bot; the others put an InAppReviewManager in a bare StoreFixture and give it a
 * ReviewService of their own. A BannerRecorder keeps the banner calls in order, so comparing the
 * whole list proves both the hide and the matching show. The saved key decides whether the dialog
 * may ever appear again.
 */
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;
using Rollaway.Services.Store;

namespace Rollaway.Game.Tests.Review;

public class ReviewPromptTests
{
    [Fact]
    public void Winning_level_1_shows_the_dialog_with_banners_hidden_and_a_closed_dialog_is_never_asked_again()
    {
        using var s = new BotSession();
        var banners = new BannerRecorder();
        BannerAds.Current = banners;
        try
        {
            var bot = s.Play(new AutoplayOptions { Levels = 1 });
            s.RunUntil(() => s.Runtime.Find("/" + StoreUi.CanvasName + "/" + ReviewService.DialogName) != null, 120, "the review dialog");
            Assert.Equal([(-1, false)], banners.Calls);
            // An open dialog does not count as reviewed yet; the key turns to 1 only once it has
            // been closed.
            Assert.Equal(0, Prefs.GetInt(InAppReviewManager.IN_APP_REVIEW));

            // The bot reads it and closes it ("not now"), as a player would, and goes on to the win screen.
            s.RunUntil(() => bot.Finished, 60, "the bot to finish");
            Assert.True(bot.AllWon);
            Assert.Null(s.Runtime.Find("/" + StoreUi.CanvasName + "/" + ReviewService.DialogName));
            Assert.Equal([(-1, false), (-1, true)], banners.Calls);
            Assert.Equal(1, Prefs.GetInt(InAppReviewManager.IN_APP_REVIEW));
            Assert.Contains("In_App_Review_Showed", s.EventNames());

            // The count is taken first and compared afterwards, so the test holds however many
            // launches came before.
            int launches = StoreServices.Review.LaunchCount;
            InAppReviewManager.Instance!.ShowReview();
            s.Run(1);
            Assert.Equal(launches, StoreServices.Review.LaunchCount);
        }
        finally { BannerAds.Current = null; }
    }

    /// <summary>
    /// The stage that fails decides the banner calls. A failed request comes before the banners are
    /// touched, so none are recorded; a failed launch comes after the hide, so a show must follow.
    /// </summary>
    public static TheoryData<string?, string?, string, bool> Errors => new()
    {
        // request error, launch error, the warning, banners hidden and shown again
        { "StoreNotFound", null, "1: In App Review Error: StoreNotFound", false },
        { null, "ReviewQuotaExceeded", "2: In App Review Error: ReviewQuotaExceeded", true },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Service_errors_are_logged_leave_the_key_unset_and_bring_every_banner_back(string? requestError, string? launchError, string warning, bool hid)
    {
        using var f = new StoreFixture();
        var manager = f.Add<InAppReviewManager>("Review");
        // Set before the first frame runs, so the manager starts with the failing service.
        manager.ReviewService = new ReviewService(new StoreConfig { ReviewRequestError = requestError, ReviewLaunchError = launchError });
        f.Run(0.1f);
        manager.ShowReview();
        f.Run(0.2f);
        Assert.Contains(warning, f.Logs.Messages(Engine.LogLevel.Warning));
        Assert.False(InAppReviewManager.InAppReviewed);
        // An error must also end the run, or the manager would stay busy.
        Assert.False(manager.IsRunning);
        Assert.Equal(hid ? [(-1, false), (-1, true)] : [], f.Banners.Calls);
        Assert.DoesNotContain(f.Banners.Calls, c => c.Index == 0);
    }

    [Fact]
    public void A_submitted_rating_closes_the_dialog_and_submit_waits_for_a_star()
    {
        using var f = new StoreFixture();
        var review = new ReviewService();
        var manager = f.Add<InAppReviewManager>("Review");
        manager.ReviewService = review;
        f.Run(0.1f);
        manager.ShowReview();
        f.Run(0.1f);
        // Press returns false for a missing button and for one that is not interactable, so this
        // line alone does not tell them apart. The successful press below shows that the button
        // exists.
        Assert.False(f.Press("ReviewSubmitButton"), "no star yet: submit is not pressable");
        // Press runs three frames after the click, which lets the choice enable the submit button.
        Assert.True(f.Press("ReviewStar4"));
        Assert.True(f.Press("ReviewSubmitButton"));
        f.Run(0.1f);
        Assert.Equal(4, review.LastRating);
        Assert.True(InAppReviewManager.InAppReviewed);
        Assert.Equal([(-1, false), (-1, true)], f.Banners.Calls);
    }
}
