using System.Diagnostics;
using Rollaway.Engine.Storage;

namespace Rollaway.Engine.Tests.Storage;

/// <summary>
/// A child process writes increasing values as fast as it can and is killed with SIGKILL at random
/// moments; after every kill the file must load and hold a value whose write had completed.
/// </summary>
public class PrefsKillTests
{
    static string WriterDll => Path.Combine(AppContext.BaseDirectory, "Rollaway.PrefsWriter.dll");

    [Fact]
    public void A_kill_at_any_moment_leaves_the_last_completed_write()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.True(File.Exists(WriterDll), WriterDll);
        using var fx = new PrefsFixture();
        var rng = new Random(20261230);
        int previous = 0, progressed = 0;
        for (int round = 0; round < 16; round++)
        {
            int lastReported = -1;
            var ready = new ManualResetEventSlim();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(WriterDll);
            psi.ArgumentList.Add(fx.Dir);
            using var child = Process.Start(psi)!;
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data == "ready") { ready.Set(); return; }
                if (int.TryParse(e.Data, out var v)) Volatile.Write(ref lastReported, v);
            };
            child.BeginOutputReadLine();
            // Every other round dies at a random moment after launch, possibly while it opens the
            // store or writes its first keys; the others once writing is under way.
            bool early = round % 2 == 1;
            if (early) Thread.Sleep(rng.Next(30, 300));
            else
            {
                if (!ready.Wait(TimeSpan.FromSeconds(30)))
                {
                    child.Kill();
                    Assert.Fail("the writer did not start");
                }
                Thread.Sleep(rng.Next(0, 150));
            }
            child.Kill(); // SIGKILL on Unix
            child.WaitForExit();

            var reported = Volatile.Read(ref lastReported);
            var store = FilePrefsStore.Open(fx.Dir);
            var stored = store.GetInt("Counter");
            // Everything reported was written; at most the one write after the last report completed too.
            Assert.InRange(stored, Math.Max(reported, previous), Math.Max(reported, previous) + 1);
            if (stored > 0)
            {
                var half = store.GetFloat("Half", -1f);
                // Half trails Counter by the writes still to come: one within a run, two when a run died between
                // its two writes and the next one died again after its first.
                // Half is first written after Counter 1, so a Half that trails to 0 or below was never written.
                bool Trails(int k) => stored - k >= 1 ? half == (stored - k) * 0.5f : half == -1f;
                Assert.True(Trails(0) || Trails(1) || Trails(2), $"Half {half} beside Counter {stored}");
                Assert.Equal("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", store.GetString("Padding 0"));
            }
            Assert.Empty(fx.DamagedCopies);
            Assert.Empty(fx.Warnings);
            // On a loaded machine a writer can be killed before its first write lands; progress is checked over the run.
            if (!early && stored > previous) progressed++;
            previous = stored;
        }
        Assert.True(previous > 0);
        Assert.True(progressed >= 4, $"only {progressed} rounds wrote anything");
    }
}
