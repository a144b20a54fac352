namespace Rollaway.Engine.Tests.Content;

public sealed class CtPicky : Component
{
    public string Seen = "";
    // A setter that needs its object, and one that refuses some values.
    public string Where { get => Seen; set => Seen = SceneObject.Name + ":" + value; }
    public int Positive { get; set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
}

public sealed class ContentSetterTests : IDisposable
{
    readonly TempContent _dir = new();
    readonly Runtime _rt = new();
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    [Fact]
    public void Setters_reach_their_object_and_a_refused_value_is_logged_while_the_build_goes_on()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            _dir.Write("scenes/S.scene.json", """
                { "objects": [ { "name": "A", "components": [ { "type": "CtPicky", "Where": "here", "Positive": -3 } ] }, { "name": "B" } ] }
                """);
            _dir.Db().PrepareScene("S").Build(_rt);
            Assert.Equal("A:here", _rt.Find("/A")!.GetComponent<CtPicky>()!.Seen);
            Assert.NotNull(_rt.Find("/B"));
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("CtPicky.Positive") && l.Message.Contains("/A"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
