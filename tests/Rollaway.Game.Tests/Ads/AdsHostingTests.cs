/*
 * Runs two game hosts in one process and checks that each has its own ad network, consent service,
 * probe and ads clock. The static Default properties and AdsClock.Now answer for the current
 * runtime, so creating the second host switches them, and MakeCurrent on the first brings its own
 * instances back.
 */
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Game.Ads;
using Rollaway.Game.Tests.Reliability;
using Rollaway.Services.Ads;
using Rollaway.Services.Consent;
using Rollaway.Services.Network;

namespace Rollaway.Game.Tests.Ads;

public class AdsHostingTests
{
    [Fact]
    public void Two_hosts_side_by_side_keep_their_own_network_consent_probe_and_ads_clock()
    {
        using var dirA = new TempDir();
        using var dirB = new TempDir();
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        using var first = GameHost.Create(new HostOptions { DataDirectory = dirA.Path, Headless = true, ConsoleLog = false, AdsFill = AdFill.NoFill, Consent = ConsentScript.Required, Clock = clock });
        var network = AdNetwork.Default;
        var consent = ConsentService.Default;
        var probe = NetworkProbe.Default;
        Assert.Equal(AdFill.NoFill, network.Script.Fill);

        using (var second = GameHost.Create(new HostOptions { DataDirectory = dirB.Path, Headless = true, ConsoleLog = false, AdsFill = AdFill.Error }))
        {
            Assert.NotSame(network, AdNetwork.Default);
            Assert.NotSame(consent, ConsentService.Default);
            Assert.NotSame(probe, NetworkProbe.Default);
            Assert.Equal(AdFill.Error, AdNetwork.Default.Script.Fill);
            // The second host was given no clock, so its ads time must not be the first host's
            // manual one.
            Assert.NotEqual(clock.GetUtcNow(), AdsClock.Now);
        }

        // The second host's clean-up left the first one's set-up alone.
        first.Runtime.MakeCurrent();
        Assert.Same(network, AdNetwork.Default);
        Assert.Same(consent, ConsentService.Default);
        Assert.Same(probe, NetworkProbe.Default);
        // Moving the manual clock afterwards shows that the ads time is read from it on demand,
        // not stored at creation.
        clock.Advance(TimeSpan.FromHours(5));
        Assert.Equal(clock.GetUtcNow(), AdsClock.Now);
    }
}
