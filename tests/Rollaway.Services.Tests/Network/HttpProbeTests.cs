/*
 * Drives HttpProbe over real loopback sockets and InProcessProbe through shared device state.
 * LocalServer accepts connections in a background loop and sends each one the same canned
 * response, or holds it open when the response is null. Disposing the server cancels one token
 * that ends the accept loop and any connection still waiting.
 */
using System.Net;
using System.Net.Sockets;
using Rollaway.Services.Network;

namespace Rollaway.Services.Tests.Network;

/// <summary>The HTTP probe against a tiny server on 127.0.0.1 that answers as each case needs.</summary>
public class HttpProbeTests
{
    sealed class LocalServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which is known only after Start; that is why
        /// Address is built after it.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        public Uri Address { get; }

        /// <summary>
        /// The response is sent verbatim as ASCII, so it must be a full HTTP message with its own
        /// headers and blank line; null means read the request and never answer.
        /// </summary>
        public LocalServer(string? response)
        {
            _listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/probe");
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    // Cancelling or stopping the listener makes the accept throw, and that is the
                    // normal way out of the loop.
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                    // Each connection gets its own task, so one that hangs does not keep the next
                    // from being accepted.
                    _ = Task.Run(async () =>
                    {
                        using var c = client;
                        var stream = c.GetStream();
                        var buffer = new byte[4096];
                        // One byte is enough to know that a request has begun; the server does not
                        // parse it or wait for its end.
                        try { _ = await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false, _stop.Token); } catch { return; }
                        if (response == null) { try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch { } return; } // hangs
                        var bytes = System.Text.Encoding.ASCII.GetBytes(response);
                        try { await stream.WriteAsync(bytes, _stop.Token); } catch { }
                    });
                }
            });
        }

        public void Dispose() { _stop.Cancel(); _listener.Stop(); }
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok", true, null)]
    [InlineData("HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n", true, null)]
    [InlineData("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", false, "503")]
    [InlineData(null, false, "timeout")]
    public async Task A_probe_succeeds_only_on_an_http_success_and_a_hung_request_times_out(string? response, bool success, string? error)
    {
        using var server = new LocalServer(response);
        // The null case has to sit out this whole limit, so it is kept to one second.
        using var probe = new HttpProbe(server.Address, TimeSpan.FromSeconds(1));
        var result = await probe.GetAsync(CancellationToken.None);
        Assert.Equal(success, result.Success);
        if (error != null) Assert.Contains(error, result.Error);
    }

    [Fact]
    public async Task A_closed_port_is_a_failure_with_the_error_text()
    {
        // Binding and then releasing a port yields a number that was free a moment ago, so a
        // connection to it should be refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var probe = new HttpProbe(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5));
        var result = await probe.GetAsync(CancellationToken.None);
        Assert.False(result.Success);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public async Task The_in_process_probe_follows_the_device_and_the_script()
    {
        bool fails = false;
        // The lambda reads the captured variable at each call, so changing fails steers the same
        // probe without making a new one.
        var probe = new InProcessProbe(() => fails);
        Assert.True((await probe.GetAsync(default)).Success);
        fails = true;
        Assert.False((await probe.GetAsync(default)).Success);
        fails = false;
        Rollaway.Engine.Device.InternetReachability = Rollaway.Engine.Reachability.NotReachable;
        // Reachability is static device state, so it is put back even when the assertion throws.
        try { Assert.False((await probe.GetAsync(default)).Success); }
        finally { Rollaway.Engine.Device.InternetReachability = Rollaway.Engine.Reachability.ReachableViaLocalAreaNetwork; }
    }
}
