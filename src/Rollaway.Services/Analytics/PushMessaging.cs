using System.Security.Cryptography;

namespace Rollaway.Services.Analytics;

/// <summary>A registration token. Its text form hides the value so it never lands in a log by accident.</summary>
public sealed class PushToken
{
    internal PushToken(string value) { Value = value; }
    /// <summary>The secret itself; only for handing to a push server.</summary>
    public string Value { get; }
    public override string ToString() => "(push token)";
}

public sealed class TokenReceivedEventArgs(PushToken token) : EventArgs
{
    public PushToken Token { get; } = token;
}

public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// Push registration: a random token made once, kept in the data folder (readable by the user only),
/// delivered on a worker thread. Messages arrive through <see cref="Deliver"/> (the debug tools and tests).
/// </summary>
public sealed class PushMessaging
{
    public const string TokenFileName = "push-token";
    readonly string _dataDirectory;
    readonly object _gate = new();
    PushToken? _token;

    internal PushMessaging(string dataDirectory) { _dataDirectory = dataDirectory; }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Registers for push messages; the token event follows on a worker thread.</summary>
    public Task RegisterAsync() => Task.Run(() =>
    {
        var token = LoadOrCreateToken();
        TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));
    });

    /// <summary>Hands an incoming message to the listeners on a worker thread.</summary>
    public Task Deliver(PushMessage message) => Task.Run(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));

    internal PushToken LoadOrCreateToken()
    {
        lock (_gate)
        {
            if (_token != null) return _token;
            var path = Path.Combine(_dataDirectory, TokenFileName);
            try
            {
                if (File.Exists(path))
                {
                    // A token file left readable by others (an older build, a copy) is made private again.
                    Rollaway.Engine.Storage.PrivateFiles.Tighten(path);
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length >= 32) return _token = new PushToken(text);
                }
            }
            catch (IOException) { /* unreadable: make a new one */ }
            catch (UnauthorizedAccessException) { }

            var value = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            _token = new PushToken(value);
            var tmp = path + ".tmp";
            try
            {
                Rollaway.Engine.Storage.PrivateFiles.CreateDirectory(_dataDirectory);
                var opts = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var fs = new FileStream(tmp, opts)) using (var w = new StreamWriter(fs)) w.Write(value);
                File.Move(tmp, path, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                // The token still works for this run; the next run makes a new one.
                try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            }
            return _token;
        }
    }
}
