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
}
