using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rollaway.Engine.Content;

namespace Rollaway.Game.Tests.Reliability;

/// <summary>Temporary folders, copies of the shipped content and the built `rollaway` executable.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollaway-rel-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    public string Sub(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
}

public static class ReliabilityContent
{
    /// <summary>
    /// A copy of the shipped content in <paramref name="root"/>. With <paramref name="fill"/>, every
    /// classic and bonus level number the scene expects but the content lacks plays the hand-made
    /// test course, so long runs never stop on a missing course; with <paramref name="shortCourses"/>
    /// every level does (a fifth of a shipped course's length), so many attempts fit in a short test.
    /// </summary>
    public static string Copy(string root, bool fill = true, bool shortCourses = false)
    {
        ShippedContentCopy.To(root);
        if (!fill) return root;

        var managers = File.ReadAllText(Path.Combine(root, "scenes", "ClassicMode", "managers.json"));
        int total = int.Parse(Regex.Match(managers, "\"_totalLevels\":\\s*(\\d+)").Groups[1].Value);
        int bonus = int.Parse(Regex.Match(managers, "\"TotalBonusLevels\":\\s*(\\d+)").Groups[1].Value);
        var course = Path.Combine(root, "resources", "TestCourses", "TestCourse.json");
        var entries = new List<object>();
        for (int n = 1; n <= total; n++)
        {
            var level = Path.Combine(root, "resources", "ClassicLevels", $"Lvl{n}.json");
            if (File.Exists(level) && !shortCourses) continue;
            File.Copy(course, level, true);
            if (File.Exists(Path.Combine(root, "catalogue", "ClassicLevels", $"Lvl{n}_mid.json")))
            {
                // Keep the catalogue entries, swap the detail pieces for the test course's.
                foreach (var part in new[] { "mid", "ultra" })
                    File.Copy(Path.Combine(root, "catalogue", "TestCourses", $"TestCourse_{part}.json"), Path.Combine(root, "catalogue", "ClassicLevels", $"Lvl{n}_{part}.json"), true);
                continue;
            }
            foreach (var part in new[] { "mid", "ultra" })
                entries.Add(new { address = $"Assets/AddressableAssets/ClassicLevels/Lvl{n}_{part}.prefab", file = $"TestCourses/TestCourse_{part}.json" });
        }
        Directory.CreateDirectory(Path.Combine(root, "resources", "BonusLevels"));
        for (int b = 1; b <= bonus; b++)
        {
            var level = Path.Combine(root, "resources", "BonusLevels", $"bonus_lvl{b}.json");
            if (!File.Exists(level) || shortCourses) File.Copy(course, level, true);
        }
        File.WriteAllText(Path.Combine(root, "catalogue", "reliability-fill.catalogue.json"), JsonSerializer.Serialize(new { entries }));
        return root;
    }
}

/// <summary>The built game as a child process.</summary>
public static class RollawayProcess
{
    public static string Executable
    {
        get
        {
            var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "rollaway.exe" : "rollaway");
            Assert.True(File.Exists(exe), $"the built game is next to the tests ({exe})");
            return exe;
        }
    }

    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "0";
        return Process.Start(psi)!;
    }

    /// <summary>Runs to the end; (exit code, stdout, stderr).</summary>
    public static (int Code, string Out, string Err) Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(entireProcessTree: true); Assert.Fail($"rollaway {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>SIGKILL: no handler, no flush, no finally block runs in the game.</summary>
    public static void KillHard(Process p)
    {
        try { p.Kill(entireProcessTree: false); } catch (InvalidOperationException) { return; }
        p.WaitForExit(10_000);
    }
}
