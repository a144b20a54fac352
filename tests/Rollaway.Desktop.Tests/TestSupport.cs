/*
 * Gives the tests the built program as a child process and a folder of their own to run it in.
 * Rollaway.Run returns only after the child has exited or been killed, so a TempDir passed to it
 * outlives the run.
 */
using System.Diagnostics;

namespace Rollaway.Desktop.Tests;

/// <summary>Runs the built `rollaway` executable as a child process.</summary>
internal static class Rollaway
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "rollaway.exe" : "rollaway");

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, Action<ProcessStartInfo>? configure = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Called after the arguments are added and before the start, so a test can still change
        // the environment the child will see.
        configure?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs; a full pipe would otherwise block it until
        // the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The whole process tree is killed, so that no leftover child keeps the data folder in
        // use.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"rollaway {string.Join(' ', args)} did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A fresh temporary folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollaway-test-" + Guid.NewGuid().ToString("N")[..8]);
    public TempDir() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Removal is best effort: a file still in use leaves the folder behind but doesn't fail the
    /// test or hide its real error.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}
