using Rollaway.Engine;

namespace Rollaway.Services.Network;

/// <summary>The answer of one connectivity probe: success, or the error text.</summary>
public readonly record struct ProbeResult(bool Success, string? Error)
{
    public static readonly ProbeResult Ok = new(true, null);
    public static ProbeResult Failed(string error) => new(false, error);
}

/// <summary>Sends one probe request.</summary>
public interface IProbeTransport
{
    Task<ProbeResult> GetAsync(CancellationToken cancel);
}

/// <summary>
/// The default probe: answered in the process, online unless the device is unreachable or the script
/// says the probe fails. CI and the bot need no network.
/// </summary>
public sealed class InProcessProbe(Func<bool> fails) : IProbeTransport
{
    public Task<ProbeResult> GetAsync(CancellationToken cancel)
    {
        if (Device.InternetReachability == Reachability.NotReachable) return Task.FromResult(ProbeResult.Failed("Cannot resolve destination host"));
        return fails() ? Task.FromResult(ProbeResult.Failed("HTTP/1.1 503 Service Unavailable (scripted)")) : OkTask;
    }

    // The game probes every few seconds all through play: the usual answer is one finished task.
    static readonly Task<ProbeResult> OkTask = Task.FromResult(ProbeResult.Ok);
}

/// <summary>An HTTP GET of a probe page with a time limit; a timeout is a failure like any other.</summary>
public sealed class HttpProbe : IProbeTransport, IDisposable
{
    readonly HttpClient _client;
    readonly Uri _address;

    public HttpProbe(Uri address, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        _address = address;
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = timeout;
    }

    public Uri Address => _address;

    public async Task<ProbeResult> GetAsync(CancellationToken cancel)
    {
        try
        {
            using var response = await _client.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? ProbeResult.Ok : ProbeResult.Failed($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return ProbeResult.Failed($"Request timeout after {_client.Timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException) { return ProbeResult.Failed("Request aborted"); }
        catch (HttpRequestException e) { return ProbeResult.Failed(e.Message); }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>The probe the connectivity detector uses: the current runtime's; the host registers it for the run.</summary>
public static class NetworkProbe
{
    public static IProbeTransport Default
    {
        get => ServiceContainer.Current.GetOrAdd<IProbeTransport>(static () => new InProcessProbe(static () => false));
        set => ServiceContainer.ForWriting.Set(value);
    }

    /// <summary>Forgets the current runtime's probe (the next read makes a default one).</summary>
    public static void ResetDefault() => ServiceContainer.Current.Set<IProbeTransport>(null);
}
