using Classic;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Game.Bot;
using Rollaway.Services.Analytics;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// The shipped game, headless, on a fresh data directory, played by the bot through input only.
/// Frames are counted so tests can measure screen timings in game time.
/// </summary>
public sealed class BotSession : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rollaway-e2e-" + Guid.NewGuid().ToString("N"));
    public readonly GameHost Host;
    public readonly HeadlessLoop Loop;
    public Autoplayer? Bot;
    public readonly MemoryLogSink Logs = new();
    public Runtime Runtime => Host.Runtime;

    /// <param name="testCourse">Play the hand-made test course as level 1 (a copy of the content with it swapped in).</param>
    /// <param name="level1">Play this course template (a resource path such as "BonusLevels/bonus_lvl2") as level 1.</param>
    public BotSession(int? deviceMemory = null, int seed = 1, Action<string>? prepareData = null, bool testCourse = false, string? level1 = null)
    {
        Directory.CreateDirectory(DataDir);
        prepareData?.Invoke(DataDir);
        Log.AddSink(Logs);
        string? content = testCourse ? TestCourseContent() : level1 != null ? CourseAsLevel1(level1) : null;
        Host = GameHost.Create(new HostOptions { DataDirectory = DataDir, ContentDirectory = content, Headless = true, DeviceMemoryMB = deviceMemory, Seed = seed, ConsoleLog = false });
        Assert.True(Host.LoadStartScene(), "the classic scene loads");
        Loop = Host.CreateHeadlessLoop();
    }

    /// <summary>A copy of the shipped content under the data folder whose level 1 is the test course.</summary>
    string TestCourseContent()
    {
        var root = CopyContent();
        File.Copy(Path.Combine(root, "resources", "TestCourses", "TestCourse.json"), Path.Combine(root, "resources", "ClassicLevels", "Lvl1.json"), true);
        foreach (var part in new[] { "mid", "ultra" })
            File.Copy(Path.Combine(root, "catalogue", "TestCourses", $"TestCourse_{part}.json"), Path.Combine(root, "catalogue", "ClassicLevels", $"Lvl1_{part}.json"), true);
        return root;
    }

    string CourseAsLevel1(string resource)
    {
        var root = CopyContent();
        File.Copy(Path.Combine(root, "resources", resource + ".json"), Path.Combine(root, "resources", "ClassicLevels", "Lvl1.json"), true);
        return root;
    }

    string CopyContent() => ShippedContentCopy.To(Path.Combine(DataDir, "content"));

    public Autoplayer Play(AutoplayOptions options)
    {
        Bot = new Autoplayer(Runtime, options);
        return Bot;
    }

    public void Frame()
    {
        Bot?.BeforeFrame();
        Loop.Step();
    }

    /// <summary>Runs frames until the condition holds; fails the test past the budget.</summary>
    public int RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        int frames = 0, max = (int)(maxSeconds * 60);
        while (!condition())
        {
            Assert.True(frames++ < max, $"timed out waiting for {what}");
            // Frames are not paced: past a quarter of the budget, leave background work (a scene or
            // a course piece read on a worker thread) the time a real frame would on a loaded machine.
            if (frames > max / 4) Thread.Sleep(1);
            Frame();
        }
        return frames;
    }

    /// <summary>
    /// Waits until the analytics service's dependency check (a worker thread) has answered: events wait
    /// in the manager until then, and a loaded machine can take longer than the unpaced frames played.
    /// No frames are played meanwhile, so the bot cannot move the game on (press retry, collect coins).
    /// </summary>
    public void WaitForAnalytics() => Analytics.AnalyticsReady.Wait();

    public void Run(float seconds) { for (int i = 0; i < (int)(seconds * 60); i++) Frame(); }

    public static GameManager Game => GameManager.Main ?? throw new InvalidOperationException("no game manager");

    /// <summary>Event names recorded in the analytics store, oldest first (the host is flushed first).</summary>
    public List<string> EventNames()
    {
        WaitForAnalytics();
        // Generous: the writer is a background thread, and the machine may be busy with other tests.
        Assert.True(AnalyticsService.Default.Flush(TimeSpan.FromSeconds(30)), "the events reach the analytics database");
        var sw = new StringWriter();
        AnalyticsCli.Events(DataDir, 1000, sw);
        return sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split("  ", StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length >= 2).Select(p => p[1].Trim()).ToList();
    }

    public void Dispose()
    {
        Bot?.Dispose();
        Host.Dispose();
        Log.RemoveSink(Logs);
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
