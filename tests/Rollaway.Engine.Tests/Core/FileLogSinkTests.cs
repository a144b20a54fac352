namespace Rollaway.Engine.Tests.Core;

public class FileLogSinkTests
{
    // The log file keeps its line layout: "<utc round-trip> <level padded to 7> <message>".
    [Theory]
    [InlineData(LogLevel.Info, "Scene Activated")]
    [InlineData(LogLevel.Warning, "")]
    [InlineData(LogLevel.Error, "Ünïcode ✓ line")]
    [InlineData(LogLevel.Info, null)] // a long message: past the stack buffer
    public void LineLayoutIsTheClassicOne(LogLevel level, string? message)
    {
        message ??= new string('x', 2000);
        var at = new DateTime(2026, 3, 4, 5, 6, 7, 891, DateTimeKind.Utc).AddTicks(2345);
        var w = new StringWriter();
        FileLogSink.WriteLine(w, at, level, message);
        Assert.Equal($"{at:O} {level,-7} {message}" + w.NewLine, w.ToString());
    }

    [Fact]
    public void LinesReachTheFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "rollaway-log-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                sink.Write(LogLevel.Info, "one");
                sink.Write(LogLevel.Warning, "two");
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith(" Info    one", lines[0]);
            Assert.EndsWith(" Warning two", lines[1]);
        }
        finally { File.Delete(path); }
    }

    // A line logged in the middle of play (a fall, a checkpoint) looks at the disk's free space again every
    // half second: looking again makes nothing, nor does the line.
    [Fact]
    public void A_line_after_the_free_space_is_looked_at_again_allocates_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var sink = new FileLogSink(Path.Combine(dir, "game.log"));
            sink.Write(LogLevel.Info, "Player Down");
            sink.Write(LogLevel.Info, "Player Down");
            Thread.Sleep(600); // past the half second the figure is kept
            long before = GC.GetAllocatedBytesForCurrentThread();
            sink.Write(LogLevel.Info, "Player Down");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(3, File.ReadAllLines(Path.Combine(dir, "game.log")).Length);
        }
        finally { Directory.Delete(dir, true); }
    }
}
