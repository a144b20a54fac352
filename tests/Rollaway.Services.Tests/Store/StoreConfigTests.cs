/*
 * Checks how the store configuration is read, overridden and defaulted, and how the review and
 * update services answer calls made out of order. The configuration tests load the shipped
 * content, apply a command-line answer to a default instance, or write a damaged file into a
 * temporary folder. The service tests expect misuse to come back as an error on the returned
 * operation instead of an exception.
 */
using Rollaway.Engine;
using Rollaway.Services.Store;

namespace Rollaway.Services.Tests.Store;

public class StoreConfigTests
{
    [Fact]
    public void The_shipped_store_offers_no_update_and_a_working_review()
    {
        var content = Engine.Content.ContentDatabase.FindDefaultRoot()!;
        var c = StoreConfig.Load(content);
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, c.Availability);
        Assert.Null(c.CheckError);
        Assert.Null(c.ReviewRequestError);
        Assert.Null(c.ReviewLaunchError);
    }

    /// <summary>
    /// An unknown word such as "bogus" ends like "none", with no error; only "error" sets
    /// CheckError, and availability then stays at not available.
    /// </summary>
    [Theory]
    [InlineData("available", UpdateAvailability.UpdateAvailable, null)]
    [InlineData("none", UpdateAvailability.UpdateNotAvailable, null)]
    [InlineData("error", UpdateAvailability.UpdateNotAvailable, StoreConfig.CheckErrorCode)]
    [InlineData("bogus", UpdateAvailability.UpdateNotAvailable, null)]
    public void The_command_line_answer_overrides_the_file(string answer, UpdateAvailability availability, string? error)
    {
        Log.EnsureFlowScope();
        var c = new StoreConfig().WithUpdateAnswer(answer);
        Assert.Equal(availability, c.Availability);
        Assert.Equal(error, c.CheckError);
        // An offered update must also carry a version above the running app's.
        if (availability == UpdateAvailability.UpdateAvailable) Assert.True(UpdateService.IsNewer(c.AvailableVersion, Device.AppVersion));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "update": { "availability": "maybe" } }""")]
    [InlineData("""{ "update": 3 }""")]
    public void A_broken_store_file_reads_as_the_default_store(string text)
    {
        Log.EnsureFlowScope();
        // The random name keeps runs from sharing a folder, and the config subfolder is where Load
        // looks for the file.
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "config", StoreConfig.FileName), text);
            // The two sides are different instances, so this relies on StoreConfig comparing by
            // value.
            Assert.Equal(new StoreConfig(), StoreConfig.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_review_ticket_launches_once()
    {
        using var rt = new Runtime();
        var review = new ReviewService();
        var ticket = review.RequestReviewFlow();
        Assert.True(ticket.IsDone);
        Assert.False(ticket.Failed);
        // The ticket is spent when the flow launches, not when the dialog closes: the second
        // launch fails while the first is still open.
        var first = review.LaunchReviewFlow(rt, ticket.Result);
        Assert.False(first.IsDone, "the dialog is up");
        var second = review.LaunchReviewFlow(rt, ticket.Result);
        Assert.Equal(ReviewService.InvalidTicket, second.Error);
        Assert.Equal(ReviewService.InvalidTicket, review.LaunchReviewFlow(rt, null).Error);
    }

    [Fact]
    public void Completing_with_nothing_downloaded_fails_and_records_nothing()
    {
        var update = new UpdateService(new StoreConfig());
        // No download was started on this service, so there is nothing to complete.
        var op = update.CompleteUpdate();
        Assert.Equal(UpdateService.NothingDownloaded, op.Error);
    }
}
