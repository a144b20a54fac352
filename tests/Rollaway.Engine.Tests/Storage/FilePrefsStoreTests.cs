/*
 * Checks the file-backed preference store against real files in a scratch folder. Most tests open
 * a store through PrefsFixture, change it, and then open a second store on the same folder, which
 * can only know what reached the disk. The fixture also records log warnings and finds copies set
 * aside as damaged, so tests can check how often the player is warned and whether old data was
 * kept. The remaining tests cover blocked or read-only paths, leftovers of a killed writer,
 * parallel writers and the static Prefs facade.
 */
using System.Text;
using Rollaway.Engine.Storage;

namespace Rollaway.Engine.Tests.Storage;

/// <summary>A scratch data folder and a log recorder for one test.</summary>
public sealed class PrefsFixture : IDisposable
{
    /// <summary>
    /// The initializer runs once per fixture, so the path stays the same for its lifetime, and the
    /// GUID keeps fixtures from sharing a folder.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "rollaway-prefs-" + Guid.NewGuid().ToString("N"));
    public string FilePath => Path.Combine(Dir, FilePrefsStore.DefaultFileName);
    public MemoryLogSink Log { get; } = new();

    public PrefsFixture()
    {
        // The folder must exist before a test puts prepared content at FilePath. Logging is
        // switched on because Warnings can only show what reaches the sink, and Dispose has to
        // remove that sink, since the log outlives the fixture.
        Directory.CreateDirectory(Dir);
        Engine.Log.Enabled = true;
        ConsoleLogSink.Quiet = true;
        Engine.Log.AddSink(Log);
    }

    public FilePrefsStore Open() => FilePrefsStore.Open(Dir);
    public string[] Warnings => Log.Messages(LogLevel.Warning).ToArray();
    /// <summary>
    /// Lists file system entries rather than files, because a folder found in place of the prefs
    /// file is also moved aside under this name.
    /// </summary>
    public string[] DamagedCopies => Directory.GetFileSystemEntries(Dir, FilePrefsStore.DefaultFileName + ".damaged-*");

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        try
        {
            // Some tests leave files read-only, so the owner gets read and write access back
            // before the folder is deleted. Windows has no Unix file modes, and the call would
            // throw there.
            if (!OperatingSystem.IsWindows())
                foreach (var f in Directory.EnumerateFiles(Dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(Dir, true);
        }
        catch (IOException) { }
    }
}

public class FilePrefsStoreTests
{
    [Fact]
    public void Values_of_every_type_survive_reopening_with_their_type()
    {
        using var fx = new PrefsFixture();
        var s = fx.Open();
        s.SetInt("Coins", 1250);
        s.SetInt("Negative", int.MinValue);
        s.SetFloat("Volume", 0.1f);
        // JSON has no number form for NaN or the infinities, so these two check that the store has
        // another way to write them.
        s.SetFloat("Odd", float.NaN);
        s.SetFloat("Far", float.NegativeInfinity);
        s.SetString("SelectedBall", "Zuvavo Ball");
        s.SetString("Quoted \"key\"\n", "é ✓ \"x\"\t\\");
        s.SetString("Empty", "");
        s.SetString("Digits", "42"); // text that looks like a number stays text

        // Save was not called, so the setters alone must have brought the values to disk.
        var r = fx.Open();
        Assert.Equal(1250, r.GetInt("Coins"));
        Assert.Equal(int.MinValue, r.GetInt("Negative"));
        Assert.Equal(0.1f, r.GetFloat("Volume"));
        Assert.True(float.IsNaN(r.GetFloat("Odd")));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("Far"));
        Assert.Equal("Zuvavo Ball", r.GetString("SelectedBall"));
        Assert.Equal("é ✓ \"x\"\t\\", r.GetString("Quoted \"key\"\n"));
        Assert.True(r.HasKey("Empty"));
        // An empty string is a stored value: the default is for absent keys only.
        Assert.Equal("", r.GetString("Empty", "default"));
        Assert.Equal("42", r.GetString("Digits"));
        Assert.Equal(42, r.GetInt("Digits")); // a number kept as text still reads as the number (it stays text)
        Assert.True(r.TryGet("Volume", out var v) && v.Kind == PrefKind.Float);
        Assert.Equal(9, r.Keys.Count);
        Assert.Empty(fx.Warnings);
        Assert.True(r.IsPersisting);
    }

    [Fact]
    public void Absent_keys_read_as_the_given_default_and_a_zero_still_counts_as_present()
    {
        using var fx = new PrefsFixture();
        var s = fx.Open();
        Assert.False(File.Exists(fx.FilePath)); // nothing written until something changes
        Assert.Equal(1, s.GetInt("Level", 1));
        Assert.Equal(0, s.GetInt("Coins"));
        Assert.Equal("False", s.GetString("BonusLevelInomplete", "False"));
        Assert.Equal(0.25f, s.GetFloat("Missing", 0.25f));
        Assert.False(s.HasKey("Classic Tutorial"));

        // Presence must not be judged by the value, or a stored 0 would look like a missing key.
        s.SetInt("Zuvavo Ball", 0);
        s.SetString("BonusLevelCompleted", "True");
        var r = fx.Open();
        Assert.True(r.HasKey("Zuvavo Ball"));
        Assert.Equal("True", r.GetString("BonusLevelCompleted", "False")); // stored text comes back as written
    }

    [Fact]
    public void Delete_removes_the_key_on_disk_and_deleting_an_absent_key_writes_nothing()
    {
        using var fx = new PrefsFixture();
        var s = fx.Open();
        s.SetInt("Zuvavo Ball_Ads", 3);
        s.SetInt("Coins", 10);
        s.DeleteKey("Zuvavo Ball_Ads");
        Assert.False(s.HasKey("Zuvavo Ball_Ads"));
        // Taken after the last real change. Equal bytes alone would also result from rewriting the
        // same content, so the time stamp is compared as well.
        var stamp = File.GetLastWriteTimeUtc(fx.FilePath);
        var bytes = File.ReadAllBytes(fx.FilePath);
        s.DeleteKey("never there");
        s.SetInt("Coins", 10); // same value: no rewrite
        Assert.Equal(bytes, File.ReadAllBytes(fx.FilePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(fx.FilePath));

        var r = fx.Open();
        Assert.False(r.HasKey("Zuvavo Ball_Ads"));
        Assert.Equal(10, r.GetInt("Coins"));
    }

    [Fact]
    public void Overwriting_with_another_type_replaces_the_type()
    {
        using var fx = new PrefsFixture();
        var s = fx.Open();
        s.SetString("Level", "3");
        s.SetInt("Level", 3);
        var r = fx.Open();
        Assert.Equal(3, r.GetInt("Level", 1));
        // An int does not read as text, so the default comes back, although text holding digits
        // does read as an int.
        Assert.Equal("fallback", r.GetString("Level", "fallback"));
    }

    [Fact]
    public void The_file_is_readable_json_that_names_each_type()
    {
        using var fx = new PrefsFixture();
        var s = fx.Open();
        s.SetInt("Coins", 5);
        s.SetFloat("Volume", 0.5f);
        s.SetString("SelectedBall", "Zuvavo Ball");
        var text = File.ReadAllText(fx.FilePath);
        // These checks depend on the exact layout, including the one space after each colon. An
        // entry is an object whose single member is named after the type.
        Assert.Contains("\"Coins\": {", text);
        Assert.Contains("\"int\": 5", text);
        Assert.Contains("\"float\": 0.5", text);
        Assert.Contains("\"string\": \"Zuvavo Ball\"", text);
        Assert.Empty(Directory.GetFiles(fx.Dir, "*.tmp"));
    }

    /// <summary>
    /// Each case is a label for the failure message and the raw content of a file that cannot be
    /// used as a whole. The truncated one has a complete Coins entry before the cut, yet nothing of
    /// it is expected to be kept, because the text does not parse as JSON.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"Coins\": { \"int\": 5 },\n  \"Level\": { \"in") },
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7F, 0xC3] },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "plain text", Encoding.UTF8.GetBytes("Coins=5") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_with_one_warning_and_the_game_starts_from_defaults(string what, byte[] content)
    {
        using var fx = new PrefsFixture();
        File.WriteAllBytes(fx.FilePath, content);
        var s = fx.Open();
        Assert.Empty(s.Keys);
        Assert.Equal(1, s.GetInt("Level", 1));
        var copy = Assert.Single(fx.DamagedCopies);
        Assert.Equal(content, File.ReadAllBytes(copy));
        Assert.Equal(copy, s.DamagedCopyPath);
        Assert.Single(fx.Warnings);
        // The damaged file is moved, not copied, so its old name is free for the next write.
        Assert.False(File.Exists(fx.FilePath), what);

        s.SetInt("Level", 2); // and the store works again
        Assert.Equal(2, fx.Open().GetInt("Level"));
        // Still one copy after the reopening above, so the newly written file was accepted as
        // sound.
        Assert.Single(fx.DamagedCopies);
    }

    [Fact]
    public void Readable_entries_of_a_partly_damaged_file_are_kept_and_the_original_is_copied_aside()
    {
        using var fx = new PrefsFixture();
        // Three entries are bad: Level holds text under int, Big exceeds int.MaxValue
        // (2147483647), and Two names two types. The warning checked below counts them, so adding
        // an entry here can change that number.
        var text = "{ \"Coins\": { \"int\": 70 }, \"Level\": { \"int\": \"seven\" }, \"Big\": { \"int\": 9999999999 }, \"Two\": { \"int\": 1, \"string\": \"x\" }, \"Ball\": { \"string\": \"Zuvavo Ball\" } }";
        File.WriteAllText(fx.FilePath, text);
        var s = fx.Open();
        Assert.Equal(70, s.GetInt("Coins"));
        Assert.Equal("Zuvavo Ball", s.GetString("Ball"));
        Assert.False(s.HasKey("Level"));
        Assert.False(s.HasKey("Big"));
        Assert.False(s.HasKey("Two"));
        Assert.Equal(text, File.ReadAllText(Assert.Single(fx.DamagedCopies)));
        Assert.Contains("3 unreadable entries", Assert.Single(fx.Warnings));
        Assert.Equal(70, fx.Open().GetInt("Coins")); // the good values were written back
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside()
    {
        using var fx = new PrefsFixture();
        // A folder with the file's name can be neither read nor replaced as a file, so saving
        // works only once it is out of the way.
        Directory.CreateDirectory(fx.FilePath);
        var s = fx.Open();
        s.SetInt("Coins", 3);
        Assert.Single(fx.DamagedCopies);
        Assert.Equal(3, fx.Open().GetInt("Coins"));
    }

    [Fact]
    public void A_read_only_file_is_left_untouched_and_the_game_plays_on_in_memory()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fx = new PrefsFixture();
        fx.Open().SetInt("Coins", 100);
        var before = File.ReadAllBytes(fx.FilePath);
        // Drops the write permission. Renaming a new file over this one would still succeed on
        // Unix, where the folder's permissions decide, so the byte comparison at the end shows
        // that the store heeds the file's own mode.
        File.SetUnixFileMode(fx.FilePath, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        var s = fx.Open();
        Assert.Equal(100, s.GetInt("Coins"));
        // Five calls that would each touch the file. All must act on the values in memory, and
        // together they may log only one warning.
        s.SetInt("Coins", 150);
        s.SetString("SelectedBall", "Zuvavo Ball");
        s.DeleteKey("Coins");
        s.SetInt("Coins", 160);
        s.Save();
        Assert.Equal(160, s.GetInt("Coins"));
        Assert.Equal("Zuvavo Ball", s.GetString("SelectedBall"));
        Assert.False(s.IsPersisting);
        Assert.Contains("read-only", Assert.Single(fx.Warnings));
        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));
    }

    [Fact]
    public void A_read_only_damaged_file_is_not_moved()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fx = new PrefsFixture();
        // Bad is a bare number instead of a typed entry. In a writable file that would lead to a
        // copy set aside and a rewrite; here the good entry is read and the file stays as it is.
        File.WriteAllText(fx.FilePath, "{ \"Coins\": { \"int\": 9 }, \"Bad\": 1 }");
        File.SetUnixFileMode(fx.FilePath, UnixFileMode.UserRead);
        var s = fx.Open();
        Assert.Equal(9, s.GetInt("Coins"));
        Assert.Empty(fx.DamagedCopies);
        Assert.True(File.Exists(fx.FilePath));
        s.SetInt("Coins", 10);
        Assert.Contains("\"int\": 9", File.ReadAllText(fx.FilePath));
    }

    [Fact]
    public void An_unwritable_data_folder_warns_once_and_never_throws()
    {
        using var fx = new PrefsFixture();
        // A regular file where a folder should be: nothing can be created below it, whoever runs the test.
        var blocker = Path.Combine(fx.Dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var s = FilePrefsStore.Open(Path.Combine(blocker, "rollaway"));
        // With the calls below this makes eight attempts to save, yet one warning and one problem
        // are expected. The loop ends at 4, the value memory must hold.
        for (int i = 0; i < 5; i++) s.SetInt("Coins", i);
        s.SetFloat("Volume", 1f);
        s.Save();
        s.DeleteKey("Volume");
        Assert.Equal(4, s.GetInt("Coins"));
        Assert.False(s.IsPersisting);
        var warning = Assert.Single(fx.Warnings);
        Assert.Contains("cannot be saved", warning);
        Assert.Single(s.Problems);
    }

    [Fact]
    public void A_failed_write_is_retried_by_the_next_change_or_save()
    {
        using var fx = new PrefsFixture();
        var dataDir = Path.Combine(fx.Dir, "data");
        // A file at the folder's path makes the first write fail, while opening the store still
        // works.
        File.WriteAllText(dataDir, "in the way");
        var s = FilePrefsStore.Open(dataDir);
        s.SetInt("Coins", 5);
        Assert.False(s.IsPersisting);
        File.Delete(dataDir); // the disk problem goes away
        // Nothing has changed since the failed write, so Save must remember that a value is still
        // unsaved. It must also create the folder, which does not exist at this point.
        s.Save();
        Assert.True(s.IsPersisting);
        Assert.Equal(5, FilePrefsStore.Open(dataDir).GetInt("Coins"));
    }

    [Fact]
    public void A_leftover_temp_file_of_a_killed_writer_is_ignored_and_removed()
    {
        using var fx = new PrefsFixture();
        fx.Open().SetInt("Coins", 8);
        var stale = fx.FilePath + ".999999.tmp";
        // Cut off in the middle of an entry, so loading it by mistake would lose Coins or raise a
        // warning.
        File.WriteAllText(stale, "{ \"Coins\": { \"in");
        var s = fx.Open();
        Assert.Equal(8, s.GetInt("Coins"));
        Assert.False(File.Exists(stale));
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void Writes_from_several_threads_all_reach_the_file()
    {
        using var fx = new PrefsFixture();
        var s = fx.Open();
        // Each key belongs to one loop, so its final value is 19 whatever the interleaving. The
        // keys share one file, so a write based on an outdated set of values could drop or turn
        // back another loop's key.
        Parallel.For(0, 8, t => { for (int i = 0; i < 20; i++) s.SetInt($"T{t}", i); });
        var r = fx.Open();
        for (int t = 0; t < 8; t++) Assert.Equal(19, r.GetInt($"T{t}"));
    }

    [Fact]
    public void The_prefs_facade_uses_the_installed_store()
    {
        using var fx = new PrefsFixture();
        // Declared after the fixture, so it is disposed first, before the folder is deleted. The
        // runtime must exist before the install, because the store is expected to show up in
        // rt.Prefs too.
        using var rt = new Runtime();
        var installed = FilePrefsStore.OpenAndInstall(fx.Dir);
        Assert.Same(installed, Prefs.Store);
        Assert.Same(installed, rt.Prefs);
        Prefs.SetInt("Session", Prefs.GetInt("Session") + 1);
        Prefs.Save();
        Assert.Equal(1, fx.Open().GetInt("Session"));
    }
}
