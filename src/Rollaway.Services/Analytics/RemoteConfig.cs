using System.Globalization;
using System.Text.Json;
using Rollaway.Engine;

namespace Rollaway.Services.Analytics;

public enum LastFetchStatus { Success, Failure, Throttled, Pending }

public enum ValueSource { RemoteValue, DefaultValue, StaticValue }

/// <summary>What the last fetch did and when it succeeded.</summary>
public readonly record struct FetchInfo(LastFetchStatus LastFetchStatus, DateTime FetchTime, string? Error);

/// <summary>
/// One remote value with the default behind it. Every form falls back to the default's form when the
/// remote text does not convert, and to the type's zero when neither does.
/// </summary>
public readonly struct ConfigValue
{
    readonly string? _remote, _default;

    internal ConfigValue(string? remote, string? @default) { _remote = remote; _default = @default; }

    public ValueSource Source => _remote != null ? ValueSource.RemoteValue : _default != null ? ValueSource.DefaultValue : ValueSource.StaticValue;
    public string StringValue => _remote ?? _default ?? "";
    public bool BooleanValue => Convert<bool>(RemoteText.TryParseBool);
    public long LongValue => Convert<long>(RemoteText.TryParseLong);
    public double DoubleValue => Convert<double>(RemoteText.TryParseDouble);

    T Convert<T>(RemoteText.Parser<T> parse) where T : struct
    {
        if (_remote != null && parse(_remote, out var v)) return v;
        if (_default != null && parse(_default, out v)) return v;
        return default;
    }

    /// <summary>The fetched and activated text, or null.</summary>
    public string? RemoteString => _remote;
    /// <summary>The default's text, or null when the key has no default.</summary>
    public string? DefaultString => _default;
}

/// <summary>How remote texts read as typed values: invariant culture, '.' as decimal separator.</summary>
public static class RemoteText
{
    public delegate bool Parser<T>(string text, out T value);

    public static bool TryParseBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": value = true; return true;
            case "false": case "0": case "no": case "off": value = false; return true;
            default: value = false; return false;
        }
    }

    public static bool TryParseLong(string text, out long value) =>
        long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool TryParseDouble(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public static string Format(object value) => value switch
    {
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>
/// Remote configuration: defaults set by the game, values fetched from the "server" (the shipped
/// content/config/remote-config.json overridden key by key by remote-config.json in the data folder,
/// or an HTTP address instead of both), activated on request. Completions arrive on worker threads.
/// </summary>
public sealed class RemoteConfigService
{
    public const string FileName = "remote-config.json";
    /// <summary>Largest body or file read; configuration is a few hundred bytes, anything near this is not ours.</summary>
    public const int MaxBytes = 1 << 20;

    readonly AnalyticsOptions _options;
    readonly HttpClient _http;
    readonly object _gate = new();
    Dictionary<string, string> _defaults = new();
    Dictionary<string, string> _active = new();
    Dictionary<string, string>? _fetched;
    LastFetchStatus _status = LastFetchStatus.Pending;
    DateTime _fetchTime = DateTime.MinValue, _fetchedAt = DateTime.MinValue;
    string? _error;
    readonly Queue<DateTime> _recentFetches = new();
    string? _warnedError;

    internal RemoteConfigService(AnalyticsOptions options, HttpClient http)
    {
        _options = options;
        _http = http;
    }

    public FetchInfo Info { get { lock (_gate) return new FetchInfo(_status, _fetchTime, _error); } }

    /// <summary>Replaces the defaults; values are stored in their text form.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var map = defaults.ToDictionary(kv => kv.Key, kv => RemoteText.Format(kv.Value));
        return Task.Run(() => { lock (_gate) _defaults = map; });
    }

    /// <summary>Fetches the remote values without activating them. A fetch younger than
    /// <paramref name="cacheExpiration"/> is reused; zero always reads fresh values.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(async () =>
    {
        lock (_gate)
        {
            var now = _options.Clock.GetUtcNow().UtcDateTime;
            if (_fetched != null && cacheExpiration > TimeSpan.Zero && now - _fetchedAt < cacheExpiration)
            {
                _status = LastFetchStatus.Success;
                return;
            }
            while (_recentFetches.Count > 0 && now - _recentFetches.Peek() > TimeSpan.FromMinutes(1)) _recentFetches.Dequeue();
            if (_recentFetches.Count >= _options.MaxFetchesPerMinute)
            {
                _status = LastFetchStatus.Throttled;
                _error = "too many fetches";
                return;
            }
            _recentFetches.Enqueue(now);
        }
        try
        {
            var values = await ReadServerAsync().ConfigureAwait(false);
            lock (_gate)
            {
                _fetched = values;
                _fetchedAt = _fetchTime = _options.Clock.GetUtcNow().UtcDateTime;
                _status = LastFetchStatus.Success;
                _error = null;
            }
        }
        catch (Exception e)
        {
            bool warn;
            lock (_gate)
            {
                _status = LastFetchStatus.Failure;
                _error = e.Message;
                // A failing service is reported, once per kind of failure: a retry loop must not flood the log.
                warn = _warnedError != e.Message;
                _warnedError = e.Message;
            }
            if (warn) Log.Warning($"Remote configuration not fetched: {LogText.Escape(e.Message)}");
        }
    });

    /// <summary>Puts the last fetched values in force; true when that changed anything.</summary>
    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        lock (_gate)
        {
            if (_fetched == null) return false;
            bool changed = _fetched.Count != _active.Count || _fetched.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            _active = new Dictionary<string, string>(_fetched);
            return changed;
        }
    });

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            _active.TryGetValue(key, out var remote);
            _defaults.TryGetValue(key, out var def);
            return new ConfigValue(remote, def);
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _defaults.Keys.Union(_active.Keys).Order(StringComparer.Ordinal).ToArray(); }
    }

    async Task<Dictionary<string, string>> ReadServerAsync()
    {
        if (!string.IsNullOrWhiteSpace(_options.RemoteConfigUrl))
        {
            using var cts = new CancellationTokenSource(_options.HttpTimeout);
            try
            {
                var url = _options.RemoteConfigUrl;
                using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                var type = response.Content.Headers.ContentType?.MediaType;
                if (type == null || !(type.Equals("application/json", StringComparison.OrdinalIgnoreCase) || type.EndsWith("+json", StringComparison.OrdinalIgnoreCase)))
                    throw new InvalidDataException($"{url}: refused, the answer is {(type == null ? "of no stated type" : $"\"{type}\"")}, not JSON.");
                if (response.Content.Headers.ContentLength is > MaxBytes)
                    throw new InvalidDataException($"{url}: refused, the answer is {response.Content.Headers.ContentLength} bytes (at most {MaxBytes}).");
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var bytes = await ReadCappedAsync(body, url, cts.Token).ConfigureAwait(false);
                return Parse(System.Text.Encoding.UTF8.GetString(bytes), url);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"No answer from {_options.RemoteConfigUrl} within {_options.HttpTimeout.TotalSeconds:0.#} s.");
            }
        }
        var values = new Dictionary<string, string>();
        var content = _options.ResolveContentDirectory();
        var shipped = content == null ? null : Path.Combine(content, "config", FileName);
        var local = Path.Combine(_options.DataDirectory, FileName);
        bool any = false;
        foreach (var path in new[] { shipped, local })
        {
            if (path == null || !File.Exists(path)) continue;
            any = true;
            byte[] bytes;
            await using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true))
            {
                if (fs.CanSeek && fs.Length > MaxBytes) throw new InvalidDataException($"{path}: refused, the file is {fs.Length} bytes (at most {MaxBytes}).");
                bytes = await ReadCappedAsync(fs, path, CancellationToken.None).ConfigureAwait(false);
            }
            foreach (var kv in Parse(System.Text.Encoding.UTF8.GetString(bytes), path)) values[kv.Key] = kv.Value;
        }
        if (!any) throw new FileNotFoundException("No remote-config.json found in the content or data folder.");
        return values;
    }

    // Reads at most MaxBytes; a body without a length (chunked) that runs past it is refused as it streams.
    static async Task<byte[]> ReadCappedAsync(Stream s, string source, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBytes) throw new InvalidDataException($"{source}: refused, more than {MaxBytes} bytes.");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>A flat JSON object of key to string, number or boolean; anything else is an error.</summary>
    internal static Dictionary<string, string> Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: expected an object of keys and values.");
            var map = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: map[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.True: map[p.Name] = "true"; break;
                    case JsonValueKind.False: map[p.Name] = "false"; break;
                    case JsonValueKind.Number: map[p.Name] = p.Value.GetRawText(); break;
                    default:
                        Log.Warning($"{source}: remote value {p.Name} is not a string, number or boolean; ignored.");
                        break;
                }
            }
            return map;
        }
    }
}
