/*
 * Puts odd or damaged preference files on disk, opens a store over them and checks the values read
 * back, the warnings raised and the copies left in the folder. A PrefsFixture gives a test its
 * folder, its file path and the list of warnings, and the file has to be written before fx.Open()
 * so that the store finds it there. Two further tests follow a store through a symbolic link and
 * check how FileLogSink escapes and limits what it writes.
 */
using System.Text;
using Rollaway.Engine.Storage;

namespace Rollaway.Engine.Tests.Storage;

/// <summary>
/// Stored values that are odd but still hold the player's progress: what can be read is read, an
/// unreadable key is warned once, and the file as it was is kept whenever anything is dropped.
/// </summary>
public class StoredValueTests
{
    // (what, file text, key read, as, expected, warned, copy kept)
    public static TheoryData<string, string, string, string, string, bool, bool> Cases => new()
    {
        { "level kept as text",      """{"Level":{"string":"17"}}""",                 "Level", "int", "17", false, false },
        { "coins kept as a decimal", """{"Coins":{"float":500}}""",                   "Coins", "int", "500", false, false },
        { "int written as text",     """{"Level":{"int":" 17 "}}""",                  "Level", "int", "17", false, false },
        { "int written as 17.0",     """{"Level":{"int":17.0}}""",                    "Level", "int", "17", false, false },
        { "volume kept as whole",    """{"Volume":{"int":1}}""",                      "Volume", "float", "1", false, false },
        { "byte-order mark",         "\uFEFF" + """{"Coins":{"int":900}}""",          "Coins", "int", "900", false, false },
        { "trailing bytes",          """{"Coins":{"int":900}}""" + "\n}garbage\0",    "Coins", "int", "900", true, true },
        { "name where a number is",  """{"Level":{"string":"seventeen"}}""",          "Level", "int", "0", true, true },
        { "number where a name is",  """{"SelectedBall":{"int":3}}""",                "SelectedBall", "string", "", true, true },
        { "one entry unreadable",    """{"Coins":{"int":900},"Level":{"date":"x"}}""", "Coins", "int", "900", true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Odd_stored_values_are_read_where_they_can_be_and_kept_aside_where_not(string what, string text, string key, string kind, string expected, bool warned, bool copyKept)
    {
        using var fx = new PrefsFixture();
        File.WriteAllBytes(fx.FilePath, Encoding.UTF8.GetBytes(text));
        var store = fx.Open();
        string Read() => kind == "int" ? store.GetInt(key).ToString() : kind == "float" ? store.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : store.GetString(key);
        Assert.Equal(expected, Read());
        Read(); // a second read warns no more

        // && binds tighter than ||, so a warning counts when it names the folder, or when it names
        // both the quoted key and the file.
        var mine = fx.Warnings.Where(w => w.Contains(fx.Dir, StringComparison.Ordinal) || w.Contains($"\"{key}\"", StringComparison.Ordinal) && w.Contains(fx.FilePath, StringComparison.Ordinal)).ToArray();
        Assert.True(warned == (mine.Length > 0), $"{what}: {string.Join(" | ", mine)}");
        Assert.True(mine.Length <= 1, $"{what}: warned {mine.Length} times");
        var copies = Directory.GetFiles(fx.Dir, FilePrefsStore.DefaultFileName + ".*").Where(f => f != fx.FilePath && !f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();
        Assert.True(copyKept == (copies.Length > 0), $"{what}: copies {string.Join(", ", copies)}");
        // Ten characters are enough to know the old content again, such as {"Coins":{ for the
        // coins rows. ReadAllText drops a byte-order mark, so it is trimmed from the sample as
        // well.
        if (copyKept) Assert.Contains(copies, c => File.ReadAllText(c).Contains(text.Trim('\uFEFF')[..10], StringComparison.Ordinal));

        // The game writes on: the values that were read survive the next write and a reopening.
        store.SetInt("Other", 1);
        var again = fx.Open();
        // Rows that expect 0 had nothing readable to preserve. For the other int rows the value
        // must come back from disk through a second store, with no explicit save in between.
        if (kind == "int" && expected != "0") Assert.Equal(int.Parse(expected), again.GetInt(key));
    }

    [Fact]
    public void Control_characters_in_logged_values_cannot_forge_log_lines()
    {
        using var fx = new PrefsFixture();
        // In a raw string literal \n stays a backslash and an n, so it is the JSON parser that
        // turns it into a real line break.
        File.WriteAllText(fx.FilePath, """{"Level":{"string":"x\n2026-01-01T00:00:00Z Error   forged"}}""");
        var store = fx.Open();
        Assert.Equal(0, store.GetInt("Level"));
        var warning = Assert.Single(fx.Warnings, w => w.Contains("\"Level\"", StringComparison.Ordinal) && w.Contains(fx.FilePath, StringComparison.Ordinal));
        Assert.DoesNotContain('\n', warning);
        Assert.Contains("x\\n2026", warning);

        // The file sink escapes whatever reaches it.
        var log = Path.Combine(fx.Dir, "test.log");
        using (var sink = new FileLogSink(log)) sink.Write(LogLevel.Info, "name\nError forged\r\u001b[2J");
        Assert.Single(File.ReadAllLines(log));
    }

    [Fact]
    public void A_symlinked_store_is_written_through_to_its_target()
    {
        // On Windows the test passes without checking anything, since Unix file modes do not exist
        // there.
        if (OperatingSystem.IsWindows()) return;
        using var fx = new PrefsFixture();
        var elsewhere = Path.Combine(fx.Dir, "synced");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "prefs.json");
        File.WriteAllText(target, """{"Coins":{"int":5}}""");
        File.CreateSymbolicLink(fx.FilePath, target);

        var store = fx.Open();
        Assert.Equal(5, store.GetInt("Coins"));
        store.SetInt("Coins", 6);
        Assert.NotNull(new FileInfo(fx.FilePath).LinkTarget); // still a link
        // Reading through the target's own folder shows that the new value went into the linked
        // file.
        Assert.Equal(6, FilePrefsStore.OpenForReading(elsewhere).GetInt("Coins"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    [Fact]
    public void The_log_file_is_bounded_with_one_old_copy()
    {
        using var fx = new PrefsFixture();
        var log = Path.Combine(fx.Dir, "rollaway.log");
        // 5000 lines of at least 86 characters make 430,000 bytes or more, over six times the
        // limit, so the file has to roll over repeatedly.
        using (var sink = new FileLogSink(log) { MaxBytes = 64 * 1024 })
            for (int i = 0; i < 5000; i++) sink.Write(LogLevel.Info, "line " + i + new string('x', 80));
        // The 200 bytes leave room for a last line that crosses the limit.
        Assert.True(new FileInfo(log).Length <= 64 * 1024 + 200);
        Assert.True(new FileInfo(log + ".1").Length <= 64 * 1024 + 200);
        Assert.Contains("line 4999", File.ReadAllText(log));
        Assert.Equal(2, Directory.GetFiles(fx.Dir, "rollaway.log*").Length);
    }
}
