/*
 * Tests where configuration values come from and how fetches fail. SetDefaultsAsync supplies
 * fallbacks, FetchAsync reads either the two JSON files or a configured address, and ActivateAsync
 * makes the fetched values visible to GetValue. A failed fetch doesn't throw: the tests look for
 * it in Info and check that the defaults still hold. HTTP cases use the nested LocalServer, which
 * runs in the same process, and the timing case drives a manual clock instead of waiting.
 */
using System.Globalization;
using Rollaway.Engine;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rollaway.Services.Analytics;

namespace Rollaway.Services.Tests.Analytics;

public class RemoteConfigServiceTests
{
    /// <summary>
    /// There is one default for each kind of value read: bool, long, double and string. IdleAdTimer
    /// is written as 30L so that it is boxed as a long.
    /// </summary>
    static readonly Dictionary<string, object> Defaults = new()
    {
        ["PauseAd"] = false,
        ["IdleAdTimer"] = 30L,
        ["Speed"] = 1.5,
        ["LevelWinAdExclude"] = "",
    };

    static async Task<RemoteConfigService> Ready(AnalyticsService service)
    {
        await service.RemoteConfig.SetDefaultsAsync(Defaults);
        return service.RemoteConfig;
    }

    /// <summary>
    /// A maximum age of zero rules out the cache, so each call really fetches unless it is
    /// throttled. Activation follows even after a failure, which lets tests check that it changes
    /// nothing then.
    /// </summary>
    static async Task FetchAndActivate(RemoteConfigService rc)
    {
        await rc.FetchAsync(TimeSpan.Zero);
        await rc.ActivateAsync();
    }

    [Fact]
    public async Task Defaults_hold_before_a_fetch_and_the_data_folder_file_overrides_the_shipped_one()
    {
        using var fx = new AnalyticsFixture();
        // The two files are merged key by key. PauseAd and LevelWinAdExclude come from this one,
        // IdleAdTimer is 12 from the local file instead of 45, and Speed is in neither and keeps
        // its default of 1.5. The local "12" is a string, yet it reads as a number.
        fx.WriteContentConfig("""{ "PauseAd": true, "IdleAdTimer": 45, "LevelWinAdExclude": "1,2" }""");
        fx.WriteLocalConfig("""{ "IdleAdTimer": "12" }""");
        using var service = new AnalyticsService(fx.Options());
        var rc = await Ready(service);

        Assert.Equal(LastFetchStatus.Pending, rc.Info.LastFetchStatus);
        Assert.False(rc.GetValue("PauseAd").BooleanValue);
        Assert.Equal(30, rc.GetValue("IdleAdTimer").LongValue);
        Assert.Equal(ValueSource.DefaultValue, rc.GetValue("IdleAdTimer").Source);

        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.Equal(30, rc.GetValue("IdleAdTimer").LongValue); // fetched values wait for activation
        Assert.True(await rc.ActivateAsync());

        Assert.True(rc.GetValue("PauseAd").BooleanValue);
        Assert.Equal(12, rc.GetValue("IdleAdTimer").LongValue);
        Assert.Equal("1,2", rc.GetValue("LevelWinAdExclude").StringValue);
        Assert.Equal(1.5, rc.GetValue("Speed").DoubleValue);
        // A key with neither a fetched value nor a default is still answered, with StaticValue as
        // its source.
        Assert.Equal(ValueSource.StaticValue, rc.GetValue("Missing").Source);
        Assert.InRange(rc.Info.FetchTime, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow);
    }

    [Theory]
    [InlineData("{ \"PauseAd\": tru")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public async Task Malformed_json_fails_the_fetch_and_keeps_the_defaults(string json)
    {
        // The cases cover text cut off inside a literal, valid JSON whose root is an array instead
        // of an object, and an empty file.
        using var fx = new AnalyticsFixture();
        fx.WriteLocalConfig(json);
        using var service = new AnalyticsService(fx.Options());
        var rc = await Ready(service);
        await FetchAndActivate(rc);
        Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
        Assert.Contains("remote-config.json", rc.Info.Error);
        Assert.Equal(30, rc.GetValue("IdleAdTimer").LongValue);
        Assert.False(rc.GetValue("PauseAd").BooleanValue);
    }

    [Fact]
    public async Task Wrong_typed_values_fall_back_to_the_default()
    {
        using var fx = new AnalyticsFixture();
        // Conversion happens per read, so bad values don't fail the fetch. "thirty" gives the
        // default 30 as a number but stays available as text. "1,5" must not pass as a number in
        // any culture; treating the comma as a group separator would give 15. The nested object is
        // skipped with a warning and, having no default, reads as StaticValue.
        fx.WriteLocalConfig("""{ "PauseAd": "maybe", "IdleAdTimer": "thirty", "Speed": "1,5", "Nested": { "a": 1 } }""");
        using var service = new AnalyticsService(fx.Options());
        var rc = await Ready(service);
        await FetchAndActivate(rc);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.False(rc.GetValue("PauseAd").BooleanValue);
        Assert.Equal(30, rc.GetValue("IdleAdTimer").LongValue);
        Assert.Equal("thirty", rc.GetValue("IdleAdTimer").StringValue);
        Assert.Equal(1.5, rc.GetValue("Speed").DoubleValue);
        Assert.Equal(ValueSource.StaticValue, rc.GetValue("Nested").Source);
        Assert.Equal(1, fx.CountWarnings("Nested"));
    }

    [Fact]
    public async Task Http_fetch_reads_a_local_server()
    {
        using var fx = new AnalyticsFixture();
        fx.WriteLocalConfig("""{ "IdleAdTimer": 99 }"""); // an address replaces the files
        // "TRUE" checks that booleans sent as text are read regardless of case. IdleAdTimer is
        // missing from this answer, so it must read 30, the default, and not 99 from the file.
        using var server = new LocalServer((_, response) => Reply(response, """{ "PauseAd": "TRUE", "Speed": 2.25 }"""));
        using var service = new AnalyticsService(fx.Options(o => o.RemoteConfigUrl = server.Url));
        var rc = await Ready(service);
        await FetchAndActivate(rc);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.True(rc.GetValue("PauseAd").BooleanValue);
        Assert.Equal(2.25, rc.GetValue("Speed").DoubleValue);
        Assert.Equal(30, rc.GetValue("IdleAdTimer").LongValue);
    }

    [Fact]
    public async Task Down_or_slow_server_fails_the_fetch_without_blocking_the_caller()
    {
        using var fx = new AnalyticsFixture();
        using var release = new ManualResetEventSlim();
        // The handler holds its answer far longer than the 400 ms client timeout used below. By
        // the time it replies the client may have gone, and LocalServer swallows the resulting
        // error.
        using var slow = new LocalServer((_, response) => { release.Wait(TimeSpan.FromSeconds(10)); Reply(response, """{ "PauseAd": true }"""); });

        // Three ways to fail: a port where nothing listens, a server that answers too late, and
        // the path /configmissing, which LocalServer answers with 404.
        foreach (var url in new[] { $"http://127.0.0.1:{FreePort()}/config", slow.Url, $"{slow.Url}missing" })
        {
            using var service = new AnalyticsService(fx.Options(o => { o.RemoteConfigUrl = url; o.HttpTimeout = TimeSpan.FromMilliseconds(400); }));
            var rc = await Ready(service);
            var fetch = rc.FetchAsync(TimeSpan.Zero);
            // Only the slow address guarantees an unfinished task at this point; the other two can
            // fail quickly enough to be complete already.
            if (url == slow.Url) Assert.False(fetch.IsCompleted); // the caller got its task back at once
            await fetch.WaitAsync(TimeSpan.FromSeconds(10));
            await rc.ActivateAsync();
            Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
            Assert.False(rc.GetValue("PauseAd").BooleanValue);
        }
        release.Set();
    }

    [Fact]
    public async Task Fetches_are_throttled_and_a_fresh_cache_is_reused()
    {
        using var fx = new AnalyticsFixture();
        fx.WriteLocalConfig("""{ "IdleAdTimer": 7 }""");
        // With two fetches allowed per minute, the first and third calls use them up, the second
        // is served from the cache, and the fourth is throttled.
        using var service = new AnalyticsService(fx.Options(o => o.MaxFetchesPerMinute = 2));
        var rc = await Ready(service);
        await rc.FetchAsync(TimeSpan.Zero);
        await rc.FetchAsync(TimeSpan.FromHours(1)); // served from the cache, not counted
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Throttled, rc.Info.LastFetchStatus);
        await rc.ActivateAsync();
        // Being throttled doesn't discard what an earlier fetch brought, so activation still
        // yields 7.
        Assert.Equal(7, rc.GetValue("IdleAdTimer").LongValue);
    }

    // A huge body is refused before it is read whole, whether it states its length or streams
    // without one; so is an answer that is not JSON. Each failure is warned once.
    [Theory]
    [InlineData("200 MB with a length")]
    [InlineData("200 MB without a length")]
    [InlineData("a web page")]
    [InlineData("no type")]
    public async Task Huge_or_non_json_answers_are_refused_with_one_warning(string kind)
    {
        using var fx = new AnalyticsFixture();
        using var server = new LocalServer((_, response) =>
        {
            // The padding is whitespace, which JSON allows, and one buffer is sent over and over
            // so that the server itself adds little to the allocation measured below.
            var chunk = Encoding.ASCII.GetBytes("{\"PauseAd\":true" + new string(' ', 65_000));
            switch (kind)
            {
                // The small body is valid JSON in both odd cases, so only the wrong or absent
                // content type can cause the refusal.
                case "a web page": response.ContentType = "text/html"; break;
                case "no type": break;
                default: response.ContentType = "application/json"; break;
            }
            // 200L << 20 is 209,715,200 bytes. The 1000 only selects the small-answer branch
            // below; the body sent there is 16 bytes long.
            long total = kind.StartsWith("200 MB", StringComparison.Ordinal) ? 200L << 20 : 1000;
            if (kind == "200 MB with a length") response.ContentLength64 = total;
            else response.SendChunked = kind == "200 MB without a length";
            if (total == 1000) { response.Close(Encoding.ASCII.GetBytes("""{"PauseAd":true}"""), false); return; }
            // The last write is cut to what remains, so the total matches the stated length
            // exactly. A client that hangs up early makes Write throw, which ends the handler.
            for (long sent = 0; sent < total; sent += chunk.Length) response.OutputStream.Write(chunk, 0, (int)Math.Min(chunk.Length, total - sent));
            response.Close();
        });
        using var service = new AnalyticsService(fx.Options(o => o.RemoteConfigUrl = server.Url));
        var rc = await Ready(service);
        // This counter covers the whole process, server included, and only grows. Staying under
        // 100 MB across two fetches shows that not even one 200 MB body was buffered whole.
        long allocated = GC.GetTotalAllocatedBytes();
        await FetchAndActivate(rc);
        // The second, identical failure is there for the last assertion: it must not add another
        // warning.
        await FetchAndActivate(rc);
        Assert.True(GC.GetTotalAllocatedBytes() - allocated < 100L << 20, $"{(GC.GetTotalAllocatedBytes() - allocated) >> 20} MB allocated");
        Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
        Assert.Contains("refused", rc.Info.Error);
        Assert.False(rc.GetValue("PauseAd").BooleanValue);
        Assert.Equal(1, fx.CountWarnings("Remote configuration not fetched"));
    }

    [Fact]
    public async Task A_huge_remote_config_file_is_refused_with_a_warning()
    {
        using var fx = new AnalyticsFixture();
        using (var f = File.Create(Path.Combine(fx.DataDir, RemoteConfigService.FileName))) f.SetLength(200L << 20); // sparse: no disk used
        using var service = new AnalyticsService(fx.Options());
        var rc = await Ready(service);
        long allocated = GC.GetTotalAllocatedBytes();
        await FetchAndActivate(rc);
        // The limit is half the file's size, so loading the file whole, even once as raw bytes,
        // would exceed it.
        Assert.True(GC.GetTotalAllocatedBytes() - allocated < 100L << 20);
        Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
        Assert.Contains("refused", rc.Info.Error);
        Assert.Equal(1, fx.CountWarnings("Remote configuration not fetched"));
    }

    [Fact]
    public async Task Fetch_ages_the_throttle_window_and_event_stamps_follow_the_services_clock()
    {
        using var fx = new AnalyticsFixture();
        fx.WriteLocalConfig("""{ "IdleAdTimer": 7 }""");
        // Time moves only when the test calls Advance, so ages and stamps can be compared exactly,
        // without tolerances.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
        using var service = new AnalyticsService(fx.Options(o => { o.MaxFetchesPerMinute = 2; o.Clock = clock; }));
        var rc = await Ready(service);

        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(clock.GetUtcNow().UtcDateTime, rc.Info.FetchTime);
        // Changing the file to 8 shows which path a fetch took: 7 means the cache answered, 8
        // means the file was read again.
        fx.WriteLocalConfig("""{ "IdleAdTimer": 8 }""");
        clock.Advance(TimeSpan.FromMinutes(59));
        await rc.FetchAsync(TimeSpan.FromHours(1)); // an hour-long cache is still fresh
        await rc.ActivateAsync();
        Assert.Equal(7, rc.GetValue("IdleAdTimer").LongValue);

        // The clock is now 61 minutes past the first fetch, just over the hour allowed, where the
        // previous call was at 59.
        clock.Advance(TimeSpan.FromMinutes(2));      // now it is not: read again
        await rc.FetchAsync(TimeSpan.FromHours(1));
        await rc.ActivateAsync();
        Assert.Equal(8, rc.GetValue("IdleAdTimer").LongValue);
        Assert.Equal(clock.GetUtcNow().UtcDateTime, rc.Info.FetchTime);

        // The read at 61 minutes and this one fill the limit of two, since the first fetch has
        // long left the window. The next call is therefore throttled, until 61 more seconds empty
        // the window.
        await rc.FetchAsync(TimeSpan.Zero);          // a second fetch within the minute
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Throttled, rc.Info.LastFetchStatus);
        clock.Advance(TimeSpan.FromSeconds(61));     // the window has passed without waiting for it
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);

        service.SetAnalyticsCollectionEnabled(true);
        service.LogEvent("Level_1_Start");
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        var stamp = fx.ReadEvents().Single(e => e.Name == "Level_1_Start").Time;
        Assert.Equal(clock.GetUtcNow().UtcDateTime, DateTime.Parse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    /// <summary>
    /// The content type is set before the body because headers can't change once the first bytes
    /// are written.
    /// </summary>
    static void Reply(HttpListenerResponse response, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        response.ContentType = "application/json";
        response.OutputStream.Write(bytes);
        response.Close();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port, and stopping the listener frees it
    /// again. The number serves both as an address where nothing answers and as the port for
    /// LocalServer, whose prefix needs a concrete one.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>An HTTP server on 127.0.0.1 that answers /config with the handler and anything else with 404.</summary>
    sealed class LocalServer : IDisposable
    {
        readonly HttpListener _listener = new();
        public string Url { get; }

        /// <summary>
        /// Listening starts before the constructor returns, so Url can be used at once.
        /// </summary>
        public LocalServer(Action<HttpListenerRequest, HttpListenerResponse> handler)
        {
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/config";
            // The prefix covers the whole port, not just /config, so that other paths reach the
            // 404 branch below.
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes a waiting GetContextAsync throw, and that is how
                    // the loop ends on Dispose.
                    try { ctx = await _listener.GetContextAsync(); } catch { return; }
                    // Each request runs on its own task, so a handler that blocks, like the slow
                    // one, doesn't keep the loop from accepting others.
                    _ = Task.Run(() =>
                    {
                        try
                        {
                            if (ctx.Request.Url!.AbsolutePath == "/config") handler(ctx.Request, ctx.Response);
                            else { ctx.Response.StatusCode = 404; ctx.Response.Close(); }
                        }
                        catch { /* the client gave up */ }
                    });
                }
            });
        }

        public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch { } }
    }
}
