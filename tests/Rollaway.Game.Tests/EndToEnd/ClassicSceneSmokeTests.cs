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
        var prev = Prefs.Store;
        Prefs.Store = new MemoryPrefsStore();
        try
        {
            var db = new ContentDatabase();
            ContentDatabase.Current = db;
            using var rt = new Runtime();
            rt.Scenes.Source = db;
            Assert.True(rt.Scenes.LoadImmediate("ClassicMode"));
            for (int i = 0; i < 120; i++) rt.Tick(1f / 60f);
            foreach (var l in sink.Lines.Where(l => l.Level != LogLevel.Info)) Console.WriteLine(l);
            Assert.NotNull(global::Classic.GameManager.Main);
        }
        finally { Log.RemoveSink(sink); Prefs.Store = prev; }
    }
}
