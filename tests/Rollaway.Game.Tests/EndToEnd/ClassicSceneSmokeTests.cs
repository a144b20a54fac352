/*
 * Loads the classic scene on a bare Runtime, without the game host, and ticks it 120 times, 2 s of
 * game time, to show that it builds and registers a GameManager. Log lines other than info are
 * printed but do not fail the test.
 */
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.EndToEnd;

public class ClassicSceneSmokeTests
{
    [Fact]
    public void The_shipped_classic_scene_builds_and_runs()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var db = new ContentDatabase();
            using var rt = new Runtime();
            rt.Services.Set(db);
            rt.Scenes.Source = db;
            Assert.True(rt.Scenes.LoadImmediate("ClassicMode"));
            for (int i = 0; i < 120; i++) rt.Tick(1f / 60f);
            foreach (var l in sink.Lines.Where(l => l.Level != LogLevel.Info)) Console.WriteLine(l);
            Assert.NotNull(global::Classic.GameManager.Main);
        }
        finally { Log.RemoveSink(sink); }
    }
}
