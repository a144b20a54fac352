using System.Runtime.InteropServices;

namespace Rollaway.Desktop.Hosting;

/// <summary>
/// Signals the long headless runs answer. Ctrl-C (SIGINT) or SIGTERM during a bot run or a soak ends
/// it at the next frame with the report so far (a second Ctrl-C ends the process at once). Past a
/// file-size limit (ulimit -f) a write fails with an error the store and the log handle, instead of
/// SIGXFSZ ending the process without a word.
/// </summary>
public static class ProcessSignals
{
    /// <summary>Exit code of a run ended by Ctrl-C (128 + SIGINT, as shells report it).</summary>
    public const int InterruptedExitCode = 130;
    const int SigXfsz = 25; // Linux and macOS alike

    static volatile bool _interrupted;
    static PosixSignalRegistration? _fileSize;

    /// <summary>True once Ctrl-C (or SIGTERM) arrived while <see cref="EndRunOnInterrupt"/> was in force.</summary>
    public static bool Interrupted => _interrupted;

    /// <summary>While the returned scope lives, an interrupt asks the run to end instead of killing it.</summary>
    public static IDisposable EndRunOnInterrupt()
    {
        _interrupted = false;
        var regs = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (_interrupted) return; // asked twice: let it end now
                    _interrupted = true;
                    ctx.Cancel = true;
                    try { Console.Error.WriteLine("[interrupted] ending after this frame; Ctrl-C again to stop at once."); } catch (IOException) { }
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return new Scope(regs);
    }

    /// <summary>Makes a write past the file-size limit an ordinary I/O error (Unix).</summary>
    public static void HandleFileSizeLimit()
    {
        if (_fileSize != null || OperatingSystem.IsWindows()) return;
        try { _fileSize = PosixSignalRegistration.Create((PosixSignal)SigXfsz, ctx => ctx.Cancel = true); }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException or ArgumentOutOfRangeException) { }
    }

    sealed class Scope(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); regs.Clear(); }
    }
}
