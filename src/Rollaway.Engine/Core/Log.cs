using System.Collections.Concurrent;
using System.Text;

namespace Rollaway.Engine;

public enum LogLevel { Info, Warning, Error }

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
    static readonly ConcurrentQueue<(LogLevel, string)> _recent = new();
    const int RecentCapacity = 200;

    /// <summary>When false no line reaches the game's output (its sinks, the recent-lines buffer); harness
    /// observers (<see cref="ILogObserver"/>, <see cref="LineWritten"/>) and the counters still see every line.</summary>
    public static volatile bool Enabled = true;

    /// <summary>Counts kept even while disabled, so harnesses can tell that errors happened.</summary>
    static int _warnings, _errors;
    public static int WarningCount => _warnings;
    public static int ErrorCount => _errors;

    public static event Action<LogLevel, string>? LineWritten;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks;
    }

    public static IReadOnlyList<ILogSink> Sinks => _sinks;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        else if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
        if (!Enabled)
        {
            foreach (var s in _sinks)
                if (s is ILogObserver)
                    try { s.Write(level, message); } catch { /* a broken sink must never break the game */ }
            LineWritten?.Invoke(level, message);
            return;
        }
        _recent.Enqueue((level, message));
        while (_recent.Count > RecentCapacity) _recent.TryDequeue(out _);
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(level, message); } catch { /* a broken sink must never break the game */ }
        }
        LineWritten?.Invoke(level, message);
    }

    /// <summary>The most recent lines, oldest first (for the in-game log viewer).</summary>
    public static IReadOnlyList<(LogLevel Level, string Message)> Recent() => _recent.ToArray();

    public static void ResetCounters()
    {
        Interlocked.Exchange(ref _warnings, 0);
        Interlocked.Exchange(ref _errors, 0);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public static bool Quiet;
    public void Write(LogLevel level, string message)
    {
        if (Quiet) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + message);
    }
}

/// <summary>Appends log lines to a file; opens it lazily and stays quiet if it cannot be written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    StreamWriter? _writer;
    bool _failed;
    public string Path { get; }

    public FileLogSink(string path) { Path = path; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                _writer ??= new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                WriteLine(_writer, DateTime.UtcNow, level, message);
            }
            catch { _failed = true; }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); _writer = null; }
    }

    // "<utc O> <level padded to 7> <message>" assembled in one buffer and written in one call: lines
    // are logged during play (pickups, checkpoints), so no interpolated string per line.
    internal static void WriteLine(TextWriter w, DateTime utc, LogLevel level, string message)
    {
        var name = level switch { LogLevel.Info => "Info", LogLevel.Warning => "Warning", LogLevel.Error => "Error", _ => level.ToString() };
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
    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();
    public IEnumerable<string> Messages(LogLevel? level = null) => _lines.Where(l => level == null || l.Level == level).Select(l => l.Message);
    public bool Contains(string text) => _lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() => _lines.Clear();
}
