using System.Collections.Concurrent;
using System.Text;

namespace Rollaway.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// A sink of a test or run harness rather than the game's log output: it keeps receiving every line while
/// output is switched off, so error checks (the soak run, the tests) still see what happened.
/// </summary>
public interface ILogObserver : ILogSink { }

/// <summary>
/// The one log facade of the game. Thread-safe; sinks receive every line while logging is on.
/// Release builds switch it off entirely until the debug console turns it on again.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = [new ConsoleLogSink()];
    // Each sink with the flow it was added in (null: every flow), swapped as one array so a writer
    // never takes a lock. Runtimes and test sinks start a flow scope, so a test's sink and counts see
    // only its own lines while other tests log in parallel.
    static Entry[] _entries = [new(_sinks[0], null)];
    static readonly AsyncLocal<FlowScope?> Flow = new();

    // A flow's own switches (null: the process's) so a host's --verbose or quiet console never reaches another host.
    sealed class FlowScope { public readonly ConcurrentQueue<(LogLevel, string)> Recent = new(); public int Warnings, Errors; public bool? Debug, ConsoleQuiet; public bool Enabled = true; public volatile bool Muted; public LogLevel? ConsoleMinimum; }
    readonly record struct Entry(ILogSink Sink, FlowScope? Scope);

    static void Swap(Entry[] entries) { _entries = entries; _sinks = entries.Select(e => e.Sink).ToArray(); }

    /// <summary>Gives the calling execution flow its own sinks and counts (a runtime, a test); no-op when it has them.</summary>
    public static void EnsureFlowScope() => Flow.Value ??= new FlowScope();
    static readonly ConcurrentQueue<(LogLevel, string)> _recent = new();
    const int RecentCapacity = 200;

    /// <summary>
    /// Keeps this flow's lines off every sink (counts still kept) until disposed: a tool run inside a
    /// test process must not silence the tests logging beside it, as switching <see cref="Enabled"/> would.
    /// </summary>
    public static IDisposable MuteFlow()
    {
        var scope = Flow.Value ??= new FlowScope();
        bool was = scope.Muted;
        scope.Muted = true;
        return new Unmute(scope, was);
    }

    sealed class Unmute(FlowScope scope, bool was) : IDisposable
    {
        public void Dispose() => scope.Muted = was;
    }

    /// <summary>When false no line reaches the game's output (its sinks, the recent-lines buffer); harness
    /// observers (<see cref="ILogObserver"/>, <see cref="LineWritten"/>) and the counters still see every line.</summary>
    // Per flow, like the sinks: one game switching its output off leaves a game beside it alone.
    public static bool Enabled
    {
        get => Flow.Value?.Enabled ?? true;
        set => (Flow.Value ??= new FlowScope()).Enabled = value;
    }

    // Counts kept even while disabled, so harnesses can tell that errors happened. Each flow counts its
    // own lines (the scope is made here when it has none, so a count taken before a runtime exists and
    // one taken after it compare).
    public static int WarningCount => (Flow.Value ??= new FlowScope()).Warnings;
    public static int ErrorCount => (Flow.Value ??= new FlowScope()).Errors;

    public static event Action<LogLevel, string>? LineWritten;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) Swap([.. _entries, new Entry(sink, Flow.Value)]);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Swap(_entries.Where(e => e.Sink != sink).ToArray());
    }

    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) Swap(sinks.Select(s => new Entry(s, null)).ToArray());
    }

    public static IReadOnlyList<ILogSink> Sinks => _sinks;

    static volatile bool _debugEnabled;
    /// <summary>
    /// Debug lines (one per haptic pulse, say) reach the sinks only while this is on. Set in a flow with
    /// its own scope (a runtime, a host), it holds for that flow only; elsewhere for the whole process.
    /// </summary>
    public static bool DebugEnabled
    {
        get => Flow.Value?.Debug ?? _debugEnabled;
        set { if (Flow.Value is { } f) f.Debug = value; else _debugEnabled = value; }
    }

    // The console sink's switches, by flow like DebugEnabled.
    internal static bool? FlowConsoleQuiet { get => Flow.Value?.ConsoleQuiet; }
    internal static LogLevel? FlowConsoleMinimum { get => Flow.Value?.ConsoleMinimum; }
    internal static bool TrySetFlowConsole(bool? quiet, LogLevel? minimum)
    {
        if (Flow.Value is not { } f) return false;
        if (quiet is { } q) f.ConsoleQuiet = q;
        if (minimum is { } m) f.ConsoleMinimum = m;
        return true;
    }

    public static void Debug(string message) { if (DebugEnabled) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var flow = Flow.Value;
        if (flow != null)
        {
            if (level == LogLevel.Warning) Interlocked.Increment(ref flow.Warnings);
            else if (level == LogLevel.Error) Interlocked.Increment(ref flow.Errors);
        }
        if (flow is { Muted: true }) return;
        // With output off only the observers hear the line: the harnesses and the log file, which is the
        // engineers' record (bounded) rather than the game's output.
        if (!Enabled)
        {
            foreach (var e in _entries)
            {
                if (e.Sink is not ILogObserver || (flow != null && e.Scope != null && e.Scope != flow)) continue;
                try { e.Sink.Write(level, message); } catch { /* a broken sink must never break the game */ }
            }
            LineWritten?.Invoke(level, message);
            return;
        }
        // Each game keeps its own recent lines, so one viewer never shows a game running beside it.
        var recent = flow?.Recent ?? _recent;
        recent.Enqueue((level, message));
        while (recent.Count > RecentCapacity) recent.TryDequeue(out _);
        foreach (var e in _entries)
        {
            // A line from a thread no flow owns (a native audio callback) goes to every sink.
            if (flow != null && e.Scope != null && e.Scope != flow) continue;
            try { e.Sink.Write(level, message); } catch { /* a broken sink must never break the game */ }
        }
        LineWritten?.Invoke(level, message);
    }

    /// <summary>The calling flow's (its game's) most recent lines, oldest first, for the in-game log viewer.</summary>
    public static IReadOnlyList<(LogLevel Level, string Message)> Recent() => (Flow.Value?.Recent ?? _recent).ToArray();

    public static void ResetCounters()
    {
        if (Flow.Value is { } f) { Interlocked.Exchange(ref f.Warnings, 0); Interlocked.Exchange(ref f.Errors, 0); }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    static volatile bool _quiet;
    static volatile LogLevel _minimumLevel = LogLevel.Info;

    /// <summary>No line reaches the console. Set in a flow with its own log scope (a runtime, a host), for that flow only.</summary>
    public static bool Quiet
    {
        get => Log.FlowConsoleQuiet ?? _quiet;
        set { if (!Log.TrySetFlowConsole(value, null)) _quiet = value; }
    }

    /// <summary>Lines below this level stay off the console (the log file still gets them); by flow like <see cref="Quiet"/>.</summary>
    public static LogLevel MinimumLevel
    {
        get => Log.FlowConsoleMinimum ?? _minimumLevel;
        set { if (!Log.TrySetFlowConsole(null, value)) _minimumLevel = value; }
    }

    public void Write(LogLevel level, string message)
    {
        if (Quiet || level < MinimumLevel) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + message);
    }
}

/// <summary>
/// Appends log lines to a file. The file is bounded: past <see cref="MaxBytes"/> it becomes
/// "NAME.1" (one old copy) and a new one starts. It stops writing while the disk is nearly full
/// (the store's writes come first, see <see cref="Storage.DiskReserve"/>); a failed write is
/// reported once on the console and tried again a little later. Nothing here ever throws.
/// </summary>
public sealed class FileLogSink : ILogObserver, IDisposable
{
    public const long DefaultMaxBytes = 4L << 20;
    static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    readonly object _gate = new();
    readonly string _folder;
    StreamWriter? _writer;
    FileStream? _stream;
    long _retryAt;
    bool _failWarned, _roomWarned, _disposed;
    public string Path { get; }
    /// <summary>Size at which the file is rotated.</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    public FileLogSink(string path)
    {
        Path = path;
        _folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_disposed || Environment.TickCount64 < _retryAt) return;
            if (!Storage.DiskReserve.HasRoom(_folder))
            {
                // Progress needs the space more; said once on the console, since the log cannot say it.
                if (!_roomWarned)
                {
                    _roomWarned = true;
                    try { Console.Error.WriteLine($"[warn] Disk nearly full: log lines are not written to {Path}, so progress can still be saved."); } catch { }
                }
                return;
            }
            try
            {
                _writer ??= OpenWriter();
                if (_stream!.Length >= MaxBytes) { Rotate(); _writer = OpenWriter(); }
                WriteLine(_writer, DateTime.UtcNow, level, LogText.Escape(message));
                if (_failWarned)
                {
                    _failWarned = false;
                    WriteLine(_writer, DateTime.UtcNow, LogLevel.Info, "Log file can be written again; lines in between were lost.");
                }
            }
            catch (Exception e)
            {
                CloseQuietly();
                _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
                if (!_failWarned)
                {
                    _failWarned = true;
                    try { Console.Error.WriteLine($"[warn] Log file {Path} cannot be written ({e.Message}); trying again later."); } catch { }
                }
            }
        }
    }

    StreamWriter OpenWriter()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Storage.PrivateFiles.FileMode;
        _stream = new FileStream(Path, options);
        return new StreamWriter(_stream, new UTF8Encoding(false), 4096) { AutoFlush = true };
    }

    void Rotate()
    {
        CloseQuietly();
        File.Move(Path, Path + ".1", overwrite: true);
    }

    // A writer whose last write failed still holds that text; disposing it tries again and throws.
    void CloseQuietly()
    {
        var w = _writer; var s = _stream;
        _writer = null; _stream = null;
        try { w?.Dispose(); } catch { }
        try { s?.Dispose(); } catch { }
    }

    public void Dispose()
    {
        lock (_gate) { _disposed = true; CloseQuietly(); }
    }

    // "<utc O> <level padded to 7> <message>" assembled in one buffer and written in one call: lines
    // are logged during play (pickups, checkpoints), so no interpolated string per line.
    internal static void WriteLine(TextWriter w, DateTime utc, LogLevel level, string message)
    {
        var name = level switch { LogLevel.Debug => "Debug", LogLevel.Info => "Info", LogLevel.Warning => "Warning", LogLevel.Error => "Error", _ => level.ToString() };
        int length = 40 + Math.Max(7, name.Length) + 2 + message.Length;
        char[]? rented = length > 512 ? System.Buffers.ArrayPool<char>.Shared.Rent(length) : null;
        Span<char> buf = rented ?? stackalloc char[512];
        utc.TryFormat(buf, out int n, "O", System.Globalization.CultureInfo.InvariantCulture);
        buf[n++] = ' ';
        name.AsSpan().CopyTo(buf[n..]); n += name.Length;
        for (int i = name.Length; i < 7; i++) buf[n++] = ' ';
        buf[n++] = ' ';
        message.AsSpan().CopyTo(buf[n..]); n += message.Length;
        w.WriteLine(buf[..n]);
        if (rented != null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
    }
}

/// <summary>Collects lines in memory; tests and the soak harness use it.</summary>
public sealed class MemoryLogSink : ILogObserver
{
    readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();
    /// <summary>Made in a flow of its own (a test), so once added it hears only that flow's lines.</summary>
    public MemoryLogSink() => Log.EnsureFlowScope();
    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();
    public IEnumerable<string> Messages(LogLevel? level = null) => _lines.Where(l => level == null || l.Level == level).Select(l => l.Message);
    public bool Contains(string text) => _lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() => _lines.Clear();
}
