namespace Rollaway.Engine.Tests.Content;

public sealed class CtPicky : Component
{
    public string Seen = "";
    // A setter that needs its object, and one that refuses some values.
    public string Where { get => Seen; set => Seen = SceneObject.Name + ":" + value; }
    public int Positive { get; set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
}

// Its own type: how often its setters ran decides when they are compiled.
public sealed class CtPickyMany : Component
{
    public int Plain;
    public int Positive { get; set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "not above zero"); }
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
                { "objects": [ { "name": "A", "components": [ { "type": "CtPicky", "Where": "here", "Positive": -3 } ] }, { "name": "B" },
                  { "name": "C", "components": [ { "type": "CtPicky", "Positive": -1, "Where": "there" } ] } ] }
                """);
            _dir.Db().PrepareScene("S").Build(_rt);
            Assert.Equal("A:here", _rt.Find("/A")!.GetComponent<CtPicky>()!.Seen);
            Assert.NotNull(_rt.Find("/B"));
            // A refused value does not stop the ones after it.
            Assert.Equal("C:there", _rt.Find("/C")!.GetComponent<CtPicky>()!.Seen);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("CtPicky.Positive") && l.Message.Contains("/A"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Setters_read_alike_before_and_after_they_are_compiled()
    {
        // A member's first values go through reflection, later ones through a compiled setter: forty
        // objects cross that line, every other one with a value its setter refuses.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var objects = string.Join(", ", Enumerable.Range(0, 40).Select(i =>
                $"{{ \"name\": \"O{i}\", \"components\": [ {{ \"type\": \"CtPickyMany\", \"Plain\": {i}, \"Positive\": {(i % 2 == 0 ? i + 1 : -i)} }} ] }}"));
            _dir.Db().PrepareSceneText("S", "content/scenes/S.scene.json", "{ \"objects\": [ " + objects + " ] }").Build(_rt);
            for (int i = 0; i < 40; i++)
            {
                var c = _rt.Find($"/O{i}")!.GetComponent<CtPickyMany>()!;
                Assert.Equal(i, c.Plain);
                Assert.Equal(i % 2 == 0 ? i + 1 : 0, c.Positive);
            }
            var refused = sink.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("CtPickyMany.Positive")).Select(l => l.Message).ToList();
            Assert.Equal(20, refused.Count);
            Assert.All(refused, m => Assert.Contains("refused its value: ArgumentOutOfRangeException: not above zero", m));
        }
        finally { Log.RemoveSink(sink); }
    }
}
