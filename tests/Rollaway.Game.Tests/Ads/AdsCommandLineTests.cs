/*
 * Runs the desktop command line in-process and checks its ads options through exit codes, error
 * text and the log left in the data directory. Bad values must be rejected with a message naming
 * the option, while a headless run with nothing to fill its ads must still exit with 0.
 */
using Rollaway.Desktop;

namespace Rollaway.Game.Tests.Ads;

public class AdsCommandLineTests
{
    [Theory]
    [InlineData("--ads", "lots", "--ads expects")]
    [InlineData("--consent", "maybe", "--consent expects")]
    [InlineData("--probe-url", "ftp://127.0.0.1/", "--probe-url expects")]
    public void Bad_ads_options_are_usage_errors(string option, string value, string message)
    {
        var err = new StringWriter();
        Assert.Equal(CommandLine.UsageError, CommandLine.Run([option, value, "--headless", "--frames", "1"], new StringWriter(), err));
        Assert.Contains(message, err.ToString());
    }

    [Fact]
    public void A_headless_run_with_a_required_consent_and_no_fill_still_runs_clean()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-ads-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, CommandLine.Run(["--headless", "--frames", "120", "--ads", "nofill", "--consent", "required", "--data-dir", dir], new StringWriter(), new StringWriter()));
            var log = File.ReadAllText(Path.Combine(dir, "rollaway.log"));
            Assert.Contains("Showing Consent Form", log);
            // Failed ad loads log "Error Loading" lines, which are expected with no fill, so they
            // are removed before the search for other errors.
            Assert.DoesNotContain("Error ", log.Replace("Error Loading", ""));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
