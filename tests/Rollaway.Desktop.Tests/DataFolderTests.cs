/*
 * Checks that saved data in one folder survives competing processes, bad arguments, tight
 * permissions and failing disks. Cli runs a command inside the test process; Rollaway.Run and the
 * shell-started cases use the built executable, which is needed where a second process, a umask, a
 * file size limit or a signal is part of the test. Results are then judged by exit code and
 * console text, and by reading the folder back through FilePrefsStore.OpenForReading or from the
 * files' contents and modes. The last test interrupts a running soak and reads the report it still
 * prints.
 */
using Rollaway.Engine;
using System.Diagnostics;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine.Storage;

namespace Rollaway.Desktop.Tests;

/// <summary>One data folder, several processes; the prefs command's reads, writes and arguments; a tiny disk.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// The command runs under the test's own process id and umask. Use Rollaway.Run where a
    /// separate process has to compete for the folder.
    /// </summary>
    static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        var code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_second_game_and_a_prefs_change_are_refused_while_a_game_holds_the_folder_and_nothing_saved_is_lost()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Cli("prefs", "set", "Coins", "100", "--data-dir", dir.Path).Code);

        // The first game, running in this process.
        using (var host = GameHost.Create(new HostOptions { DataDirectory = dir.Path, Headless = true, ConsoleLog = false }))
        {
            // No explicit save follows, yet another process must read 250 further down, so the
            // value has to reach the file while the host is still open.
            host.Prefs.SetInt("Coins", 250);

            // The holder is the host above, living in this process, so the child's message must
            // name the test's own process id.
            var second = Rollaway.Run(["--headless", "--frames", "10", "--data-dir", dir.Path]);
            Assert.Equal(1, second.Code);
            Assert.Contains("in use by process " + Environment.ProcessId, second.Err);

            // Taken after the refused second game, so the comparison below covers the refused
            // prefs change alone. Comparing bytes also catches a rewrite that keeps the values but
            // alters the layout.
            var before = File.ReadAllBytes(dir.File("prefs.json"));
            var set = Rollaway.Run(["prefs", "set", "Coins", "999", "--data-dir", dir.Path]);
            Assert.Equal(1, set.Code);
            Assert.Contains("A game is running", set.Err);
            Assert.Equal(before, File.ReadAllBytes(dir.File("prefs.json")));

            // Reading is fine during play and shows what the game saved.
            var get = Rollaway.Run(["prefs", "get", "Coins", "--data-dir", dir.Path]);
            Assert.Equal((0, "250"), (get.Code, get.Out.Trim()));
            // Set just before the host is disposed, so the check after reopening covers changes
            // made at the very end of a session.
            host.Prefs.SetInt("Level", 3);
        }

        // The game has quit: the change goes through and the game's saves are all there.
        Assert.Equal(0, Cli("prefs", "set", "Name", "Ada", "--data-dir", dir.Path).Code);
        var reopened = FilePrefsStore.OpenForReading(dir.Path);
        // Coins at 100 would mean the game's write was lost, and 999 that the refused command got
        // through after all.
        Assert.Equal((250, 3, "Ada"), (reopened.GetInt("Coins"), reopened.GetInt("Level"), reopened.GetString("Name")));
    }

    [Fact]
    public void Two_game_processes_started_together_on_one_folder_one_plays_the_other_is_refused()
    {
        using var dir = new TempDir();
        // Rollaway.Run blocks until its child exits, so each call gets its own task to let the two
        // overlap. A played level may take longer than the default two minutes, hence the wider
        // limit.
        var runs = Enumerable.Range(0, 2).Select(_ => Task.Run(() => Rollaway.Run(["--autoplay", "--headless", "--levels", "1", "--data-dir", dir.Path], timeoutMs: 600_000))).ToArray();
        // Sorting by exit code puts a successful run first, whichever of the two got the folder.
        var results = runs.Select(t => t.Result).OrderBy(r => r.Code).ToArray();
        // Either they overlapped (one refused) or the second started after the first quit (both won):
        // in neither case is the first one's level lost.
        Assert.Equal(0, results[0].Code);
        if (results[1].Code != 0) Assert.Contains("is in use by", results[1].Err);
        // One level won is stored as Level 2, and that value is expected whether one run won or
        // both did.
        Assert.Equal(2, FilePrefsStore.OpenForReading(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void Prefs_reads_never_write_and_a_change_that_did_not_reach_the_disk_fails()
    {
        Log.EnsureFlowScope();
        using var dir = new TempDir();
        // The second entry has another kind of value than the int beside it. A read that loaded
        // and rewrote the file, dropping or reformatting anything, would show up in the text
        // comparison below.
        var odd = "{ \"Coins\": { \"int\": 5 }, \"Future\": { \"date\": \"x\" } }";
        File.WriteAllText(dir.File("prefs.json"), odd);
        Assert.Equal(0, Cli("prefs", "list", "--data-dir", dir.Path).Code);
        Assert.Equal(0, Cli("prefs", "get", "Coins", "--data-dir", dir.Path).Code);
        Assert.Equal(1, Cli("prefs", "get", "Gone", "--data-dir", dir.Path).Code);
        Assert.Equal(odd, File.ReadAllText(dir.File("prefs.json")));
        // The trailing star also matches siblings such as prefs.json.bak, so a backup or leftover
        // next to the file would make the count two.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json*")); // nothing moved aside by a read

        // Unix file modes can't be set on Windows, so the part below is left out there.
        if (OperatingSystem.IsWindows()) return;
        // Only the file loses its write permission while the folder stays writable, so the file's
        // own mode is the one reason for the change to be refused.
        File.SetUnixFileMode(dir.File("prefs.json"), UnixFileMode.UserRead);
        var (code, _, err) = Cli("prefs", "set", "Coins", "7", "--data-dir", dir.Path);
        Assert.Equal(PrefsCommand.NotSaved, code);
        Assert.Contains("read-only", err);
        Assert.Equal(odd, File.ReadAllText(dir.File("prefs.json")));
    }

    /// <summary>
    /// An empty or blank folder name is refused for prefs commands and for a game run alike. The
    /// set command takes exactly a key and a value: "Coins" alone is too few, "Coins 1 extra" too
    /// many.
    /// </summary>
    [Theory]
    [InlineData("prefs", "get", "Coins", "--data-dir", "")]
    [InlineData("prefs", "list", "--data-dir", "  ")]
    [InlineData("--headless", "--data-dir", "")]
    [InlineData("prefs", "set", "Coins")]
    [InlineData("prefs", "get")]
    [InlineData("prefs", "delete")]
    [InlineData("prefs", "set", "Coins", "1", "extra")]
    public void Bad_prefs_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, _, err) = Cli(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void Files_in_the_data_folder_are_private_whatever_the_umask()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // This folder doesn't exist yet, so the program has to create it and its mode is the
        // program's own doing, unlike that of the TempDir around it.
        var data = Path.Combine(dir.Path, "data");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // A umask of 000 strips no permission bits, so a file created with the usual 0666 would
        // stay open to everyone. The exec replaces the shell with the game, which makes the exit
        // code below the game's.
        psi.ArgumentList.Add($"umask 000 && exec \"{Rollaway.Executable}\" --headless --frames 30 --data-dir \"{data}\"");
        using (var p = Process.Start(psi)!) { p.StandardOutput.ReadToEnd(); p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
        // This run changes the prefs under the test's own umask, so the modes checked next must
        // also hold after a change made by another process.
        Assert.Equal(0, Cli("prefs", "set", "Name", "Ada", "--data-dir", data).Code);

        // Read and write for group and others. A mode of 0600 leaves nothing after the mask, while
        // 0644 leaves both read bits and fails.
        var loose = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherRead | UnixFileMode.GroupRead;
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(data) & loose);
        // A file that this run didn't create is passed over; the name serves as the failure
        // message.
        foreach (var f in new[] { "prefs.json", "push-token", "rollaway.log", "analytics.db" })
            if (File.Exists(Path.Combine(data, f))) Assert.True((File.GetUnixFileMode(Path.Combine(data, f)) & loose) == 0, f);

        // A token file from elsewhere, left world-readable, is tightened at the next start.
        File.SetUnixFileMode(Path.Combine(data, "push-token"), (UnixFileMode)0b110_110_110);
        Assert.Equal(0, Rollaway.Run(["--headless", "--frames", "30", "--data-dir", data]).Code);
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.Combine(data, "push-token")) & loose);
    }

    [SkippableFact]
    public void On_a_256_KB_disk_progress_is_saved_the_log_stays_bounded_and_nothing_escapes()
    {
        Skip.If(OperatingSystem.IsWindows() || Environment.UserName != "root", "mounting a small filesystem needs root on Linux");
        using var dir = new TempDir();
        var mount = Path.Combine(dir.Path, "tiny");
        Directory.CreateDirectory(mount);
        // Even root may lack the right to mount, inside a container for instance. That shows as a
        // non-zero exit and skips the test.
        Skip.IfNot(Sh($"mount -t tmpfs -o size=256k tmpfs \"{mount}\"") == 0, "tmpfs cannot be mounted here");
        // The finally block unmounts before dir is disposed. A folder that is still a mount point
        // can't be deleted, and TempDir would swallow that error and leave the mount behind.
        try
        {
            // Most of the disk is taken already: the log and analytics must leave the rest to progress.
            using (var filler = File.Create(Path.Combine(mount, "filler"))) filler.Write(new byte[160 * 1024]);
            // The 160 KB filler leaves at most 96 KB of the 256 KB for saves, log and analytics
            // together.
            var data = Path.Combine(mount, "data");
            var run = Rollaway.Run(["--autoplay", "--headless", "--levels", "2", "--data-dir", data], timeoutMs: 600_000);
            Assert.True(run.Code == 0, run.Err);
            Assert.DoesNotContain("Unhandled", run.Err);
            // Play starts at level 1, so two wins store 3.
            Assert.Equal(3, FilePrefsStore.OpenForReading(data).GetInt("Level"));
            var log = new FileInfo(Path.Combine(data, "rollaway.log"));
            Assert.True(!log.Exists || log.Length < 128 * 1024);

            // Completely full: the game still plays and ends cleanly, keeps the last saved progress,
            // and says on the console that it could not save.
            using (var rest = File.Create(Path.Combine(mount, "rest")))
            {
                // Blocks are written until the disk refuses one; that IOException is the expected
                // way out of the loop.
                var block = new byte[4096];
                try { while (true) rest.Write(block); } catch (IOException) { }
            }
            // The exit code is not asserted for this run: what counts is that no exception escapes
            // and that the failed save is reported.
            var full = Rollaway.Run(["--autoplay", "--headless", "--levels", "1", "--data-dir", data], timeoutMs: 600_000);
            Assert.DoesNotContain("Unhandled", full.Err);
            Assert.Contains("could not be saved", full.Err);
            // The 3 saved earlier must survive. A higher value is accepted too, in case the new
            // win could still be stored.
            Assert.True(FilePrefsStore.OpenForReading(data).GetInt("Level") >= 3);
            var set = Rollaway.Run(["prefs", "set", "Coins", "1", "--data-dir", data]);
            Assert.Equal(PrefsCommand.NotSaved, set.Code);
            Assert.Contains("Not saved", set.Err);
        }
        finally { Sh($"umount \"{mount}\""); }
    }

    [SkippableFact]
    public void Past_a_file_size_limit_a_write_fails_with_its_reason_instead_of_killing_the_process()
    {
        Skip.If(OperatingSystem.IsWindows(), "ulimit is a Unix limit");
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // 50 KB per file, a 100 KB value. (W^X double mapping needs a big file of its own, so it is off here.)
        psi.ArgumentList.Add($"ulimit -f 50 && exec \"{Rollaway.Executable}\" prefs set Big \"$(head -c 100000 /dev/zero | tr '\\0' a)\" --data-dir \"{data}\"");
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained, so neither
        // pipe can fill up and stall the child.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A process killed by this signal would report 128 + 25 = 153, so the program's own code
        // proves that it handled the failed write itself.
        Assert.Equal(PrefsCommand.NotSaved, p.ExitCode); // not 153 (SIGXFSZ)
        Assert.Contains("Not saved", err.Result);
        Assert.DoesNotContain("Unhandled", err.Result);
        // The failed write must also clean up after itself and leave no partial temporary file.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    /// <summary>
    /// Returns the exit code and never throws for a failing command, so the caller decides: the
    /// mount's result skips the test, the umount's is ignored.
    /// </summary>
    static int Sh(string command)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd(); p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>
/// The soak runs as a child process because the signal has to reach a program other than the test
/// runner.
/// </summary>
public sealed class InterruptTests
{
    [SkippableFact]
    public void Ctrl_C_ends_a_soak_with_the_report_so_far()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGINT is a Unix signal");
        using var dir = new TempDir();
        var psi = new ProcessStartInfo(Rollaway.Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "soak", "--attempts", "300", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string? line;
        // Waits for the third attempt to be reported before interrupting. The line is null if the
        // soak ended early, and the assertion below turns that into a failure.
        while ((line = p.StandardError.ReadLine()) != null && !line.StartsWith("[soak] 3/", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        using (var kill = Process.Start("kill", ["-INT", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // Progress lines may go on after the signal; reading them keeps a full pipe from blocking
        // the child before it can exit.
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(300_000), "the soak did not end after Ctrl-C");
        Assert.Equal(ProcessSignals.InterruptedExitCode, p.ExitCode);
        using var report = System.Text.Json.JsonDocument.Parse(stdout.Result);
        Assert.True(report.RootElement.GetProperty("interrupted").GetBoolean());
        // Three attempts were already reported when the signal was sent, and 300 would mean that
        // the soak ran to its end.
        Assert.InRange(report.RootElement.GetProperty("attemptsPlayed").GetInt32(), 3, 299);
    }
}
