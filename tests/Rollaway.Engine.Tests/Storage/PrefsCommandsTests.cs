/*
 * Checks the commands that set, list, read and delete preferences given as text. They report
 * through a result code (Ok, Absent or BadValue) and write output and errors to the writers passed
 * in. The typing rules run against a store in memory, while the last test uses the file store and
 * reopens it to see what was saved.
 */
using Rollaway.Engine.Storage;

namespace Rollaway.Engine.Tests.Storage;

public class PrefsCommandsTests
{
    /// <summary>
    /// Whole numbers become int, numbers with a point or exponent become float, and everything
    /// else, NaN and True included, stays text. A type prefix overrides this and is removed only
    /// once: string:int:3 stores the text int:3.
    /// </summary>
    [Theory]
    [InlineData("42", PrefKind.Int, "42")]
    [InlineData("-7", PrefKind.Int, "-7")]
    [InlineData("0.5", PrefKind.Float, "0.5")]
    [InlineData("1e-3", PrefKind.Float, "0.001")]
    [InlineData(".25", PrefKind.Float, "0.25")]
    [InlineData("Zuvavo Ball", PrefKind.String, "Zuvavo Ball")]
    [InlineData("True", PrefKind.String, "True")]
    [InlineData("NaN", PrefKind.String, "NaN")]
    [InlineData("", PrefKind.String, "")]
    [InlineData("2026-12-30 10:00:00", PrefKind.String, "2026-12-30 10:00:00")]
    [InlineData("int:5", PrefKind.Int, "5")]
    [InlineData("float:1", PrefKind.Float, "1")]
    [InlineData("string:42", PrefKind.String, "42")]
    [InlineData("string:int:3", PrefKind.String, "int:3")]
    public void Set_infers_or_takes_the_type(string text, PrefKind kind, string shown)
    {
        var store = new MemoryPrefsStore();
        Assert.Equal(PrefsCommands.Ok, PrefsCommands.Set(store, "K", text));
        Assert.True(store.TryGet("K", out var v));
        Assert.Equal(kind, v.Kind);
        Assert.Equal(shown, v.ToString());
    }

    /// <summary>
    /// 99999999999 is above int.MaxValue and is refused rather than kept as a float or text. In the
    /// last case the type comes from the kind argument instead of a prefix.
    /// </summary>
    [Theory]
    [InlineData("99999999999", null)]
    [InlineData("int:1.5", null)]
    [InlineData("float:abc", null)]
    [InlineData("x", PrefKind.Int)]
    public void Set_refuses_a_value_that_does_not_fit(string text, PrefKind? kind)
    {
        var store = new MemoryPrefsStore();
        var err = new StringWriter();
        Assert.Equal(PrefsCommands.BadValue, PrefsCommands.Set(store, "K", text, error: err, kind: kind));
        Assert.False(store.HasKey("K"));
        Assert.NotEmpty(err.ToString());
    }

    [Fact]
    public void List_get_and_delete_work_on_the_file_store()
    {
        using var fx = new PrefsFixture();
        var s = fx.Open();
        PrefsCommands.Set(s, "Level", "3");
        PrefsCommands.Set(s, "Feedback Star", "5");
        PrefsCommands.Set(s, "Volume", "0.75");
        // The line break must be listed as a backslash and an n, or this entry would take up two
        // lines of the listing.
        PrefsCommands.Set(s, "Note", "two\nlines");

        var list = new StringWriter();
        PrefsCommands.List(fx.Open(), list);
        // Sorted by key, not in the order of the Set calls, with tabs between key, type and value.
        // Line endings are normalised so the text also matches on Windows.
        Assert.Equal(
            "Feedback Star\tint\t5\nLevel\tint\t3\nNote\tstring\ttwo\\nlines\nVolume\tfloat\t0.75\n",
            list.ToString().Replace("\r\n", "\n"));

        var got = new StringWriter();
        Assert.Equal(PrefsCommands.Ok, PrefsCommands.Get(s, "Level", got));
        Assert.Equal("3", got.ToString().Trim());
        Assert.Equal(PrefsCommands.Absent, PrefsCommands.Get(s, "Coins", new StringWriter(), new StringWriter()));

        Assert.Equal(PrefsCommands.Ok, PrefsCommands.Delete(s, "Level"));
        // Deleting is not silently repeatable: the second call reports Absent because the first
        // removed the key.
        Assert.Equal(PrefsCommands.Absent, PrefsCommands.Delete(s, "Level", error: new StringWriter()));
        Assert.False(fx.Open().HasKey("Level"));
    }
}
