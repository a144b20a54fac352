/*
 * These tests run the two command-line reports and the push registration against real files in an
 * AnalyticsFixture folder. The report test first writes events through an AnalyticsService and
 * flushes them, then disposes of it before the CLI opens the same data folder and prints into a
 * StringWriter. The push test registers through successive services and compares the tokens handed
 * to the TokenReceived handlers.
 */
using Rollaway.Services.Analytics;

namespace Rollaway.Services.Tests.Analytics;

public class AnalyticsCliAndPushTests
{
    [Fact]
    public void Summary_counts_events_by_name_and_events_lists_the_latest()
    {
        using var fx = new AnalyticsFixture();
        using (var service = new AnalyticsService(fx.Options()))
        {
            service.SetAnalyticsCollectionEnabled(true);
            // The loop logs three Level_1_Start, two RVD_Click and one Shop_Open; the screen view
            // below makes seven events under four names, the totals expected in the summary's
            // first line.
            foreach (var name in new[] { "Level_1_Start", "RVD_Click", "Level_1_Start", "Level_1_Start", "RVD_Click", "Shop_Open" })
                service.LogEvent(name);
            service.LogEvent(AnalyticsService.EventScreenView, AnalyticsService.ParameterScreenName, "Menu");
            Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        }

        var summary = new StringWriter();
        Assert.Equal(0, AnalyticsCli.Summary(fx.DataDir, summary));
        var lines = summary.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["7 events, 4 names", "3  Level_1_Start", "2  RVD_Click", "1  Shop_Open", "1  screen_view"], lines);

        var events = new StringWriter();
        // A limit of 2 picks the newest two events, yet they print oldest first, so Shop_Open
        // comes before screen_view.
        Assert.Equal(0, AnalyticsCli.Events(fx.DataDir, 2, events));
        var latest = events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, latest.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d+Z  Shop_Open  \{\}$", latest[0]);
        Assert.EndsWith("  screen_view  {\"screen_name\":\"Menu\"}", latest[1]);
    }

    [Fact]
    public void Cli_without_a_database_says_so_and_returns_1()
    {
        using var fx = new AnalyticsFixture();
        var output = new StringWriter();
        Assert.Equal(1, AnalyticsCli.Summary(fx.DataDir, output));
        Assert.Equal(1, AnalyticsCli.Events(fx.DataDir, 10, output));
        Assert.Contains("No analytics database", output.ToString());
        Assert.False(File.Exists(fx.DbPath)); // reading never creates one

        // A file that exists but is no SQLite database also returns 1, with a different message
        // from a missing one. Both messages collect in the same writer, hence Contains.
        File.WriteAllText(fx.DbPath, "not a database at all, just some text that is long enough to be read");
        Assert.Equal(1, AnalyticsCli.Summary(fx.DataDir, output));
        Assert.Contains("Cannot read the analytics database", output.ToString());
    }

    [Fact]
    public async Task Push_token_is_random_kept_in_the_data_folder_and_hidden_from_text()
    {
        using var fx = new AnalyticsFixture();
        PushToken? first = null, again = null;
        using (var service = new AnalyticsService(fx.Options()))
        {
            // The token arrives only through the event here, so the handler has to be attached
            // before RegisterAsync runs.
            service.Messaging.TokenReceived += (_, e) => first = e.Token;
            await service.Messaging.RegisterAsync();
        }
        using (var service = new AnalyticsService(fx.Options()))
        {
            service.Messaging.TokenReceived += (_, e) => again = e.Token;
            await service.Messaging.RegisterAsync();
        }
        Assert.NotNull(first);
        Assert.Equal(64, first!.Value.Length);
        Assert.Equal(first.Value, again!.Value);
        Assert.DoesNotContain(first.Value, first.ToString());
        Assert.DoesNotContain(first.Value, new TokenReceivedEventArgs(first).Token.ToString());
        var file = Path.Combine(fx.DataDir, PushMessaging.TokenFileName);
        // Unix file modes don't exist on Windows. Elsewhere the token file must be readable and
        // writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // A second data folder gives a different token, which ties the token to the folder and not
        // to the machine or process.
        using var other = new AnalyticsFixture();
        PushToken? fresh = null;
        using var s3 = new AnalyticsService(other.Options());
        s3.Messaging.TokenReceived += (_, e) => fresh = e.Token;
        await s3.Messaging.RegisterAsync();
        Assert.NotEqual(first.Value, fresh!.Value);
    }
}
