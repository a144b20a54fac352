/*
 * Takes the in-app update through acceptance, refusal, failure and no update at all. Start adds an
 * InAppUpdateManager with an UpdateService built from a StoreConfig, and the tests then press
 * prompt buttons by name and read the log. Time moves only through StoreFixture.Run, so a download
 * can be stopped partway and examined. The installed version is kept in Prefs, which is how a
 * later start learns of it.
 */
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Services.Store;

namespace Rollaway.Game.Tests.Review;

public class UpdateTests
{
    /// <summary>
    /// The version and the service must be in place before the first frames run, because the check
    /// happens during them. The fixture puts the old version back when disposed.
    /// </summary>
    static InAppUpdateManager Start(StoreFixture f, StoreConfig config)
    {
        Device.AppVersion = "1.0.0";
        var m = f.Add<InAppUpdateManager>("Updates");
        m.UpdateService = new UpdateService(config);
        f.Run(0.1f);
        return m;
    }

    /// <summary>
    /// Half a second is 30 frames at the fixture's rate. The instance is shared, so the failing
    /// case below copies it with its error added.
    /// </summary>
    static readonly StoreConfig Available = new() { Availability = UpdateAvailability.UpdateAvailable, AvailableVersion = "1.1.0", DownloadSeconds = 0.5f };

    [Fact]
    public void An_accepted_update_downloads_is_done_only_then_and_restarting_installs_the_new_version()
    {
        var store = new MemoryPrefsStore();
        var f = new StoreFixture(store);
        var m = Start(f, Available);
        Assert.True(f.Logged("Update Available"));
        Assert.NotNull(f.Runtime.Find("/" + StoreUi.CanvasName + "/" + UpdateService.PromptName));
        Assert.True(f.Press("UpdateNowButton"));
        var fill = f.Runtime.FindAll<StoreDownload>().Single();
        f.Run(0.25f);
        // Press has already run 3 frames and Run adds 15, so about 18 of 30 are done, near 0.6.
        // The wide range leaves room for a frame or two of delay.
        Assert.InRange(fill.Progress, 0.2f, 0.8f);
        Assert.False(f.Logged("Flexible Update Done"), "not done while downloading");
        f.Run(0.5f);
        Assert.True(f.Logged("Flexible Update Done"));
        Assert.True(m.Settled);
        Assert.True(f.Press("UpdateRestartButton"));
        f.Run(0.1f);
        Assert.Equal("1.1.0", Prefs.GetString(UpdateService.INSTALLED_VERSION));
        Assert.Equal("1.1.0", Device.AppVersion);
        // Disposed by hand because the next fixture must not overlap this one: both replace the
        // same static store, version and banners.
        f.Dispose();

        // A later start reports the installed version and finds nothing newer.
        Device.AppVersion = "1.0.0";
        using var later = new StoreFixture(store);
        var again = later.Add<InAppUpdateManager>("Updates");
        again.UpdateService = new UpdateService(Available);
        later.Run(0.1f);
        // The version was set back to 1.0.0, so 1.1.0 can only come from the store. It equals the
        // version on offer, hence no update.
        Assert.Equal("1.1.0", Device.AppVersion);
        Assert.True(later.Logged("No Update available"));
    }

    /// <summary>
    /// The "none" row expects "No Update available" and forbids "Update Available". Only the
    /// capital A separates them, so the log search must respect case.
    /// </summary>
    public static TheoryData<string, StoreConfig, string?, string, string[]> Outcomes => new()
    {
        // case, store, button pressed, expected line, lines that must not appear
        { "declined", Available, "UpdateNotNowButton", "Flexible Update Error: UserCanceled", ["Flexible Update Done"] },
        { "download fails", Available with { DownloadError = "DownloadFailed" }, "UpdateNowButton", "Flexible Update Error: DownloadFailed", ["Flexible Update Done"] },
        { "none", new StoreConfig(), null, "No Update available", ["Update Available", "Check Update Error"] },
        { "check fails", new StoreConfig { CheckError = "ApiNotAvailable" }, null, "Check Update Error: ApiNotAvailable", ["No Update available", "Update Available"] },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void Other_outcomes_log_what_happened_and_never_claim_done(string name, StoreConfig config, string? press, string expected, string[] absent)
    {
        using var f = new StoreFixture();
        var m = Start(f, config);
        if (press != null) Assert.True(f.Press(press), name + ": the prompt is up");
        // One second outlasts the half-second download, so a wrong "done" line would have had time
        // to appear.
        f.Run(1f);
        Assert.True(f.Logged(expected), name);
        foreach (var a in absent) Assert.False(f.Logged(a), $"{name}: {a}");
        Assert.True(m.Settled);
        Assert.Equal("", Prefs.GetString(UpdateService.INSTALLED_VERSION));
    }
}
