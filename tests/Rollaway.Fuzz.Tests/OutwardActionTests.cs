/*
 * Checks two boundaries that text taken from content must not cross: the link opener and the
 * content folder. The link tests put a recorder in Device.UrlOpener, call Application.OpenURL and
 * read back the recorded addresses and the warnings caught by a MemoryLogSink. The path tests
 * build a temporary tree with decoy files beside the content folder, then send hostile paths
 * through ContentPaths and ContentDatabase. Both classes pair fixed cases with an FsCheck property
 * whose Replay seed repeats the same inputs on every run. Constructors do the setup, because xUnit
 * makes a new instance for each test case.
 */
using System.Text;
using FsCheck;
using FsCheck.Xunit;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Fuzz.Tests;

/// <summary>Links opened from scene data: only absolute web addresses, and only as a parsed address handed to the opener.</summary>
public sealed class OpenLinkTests : IDisposable
{
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri address) => Opened.Add(address);
    }

    /// <summary>
    /// Starts empty for each fixed case, but the runs of the property below share one instance and
    /// so have to clear it themselves.
    /// </summary>
    readonly RecordingOpener _opener = new();
    readonly MemoryLogSink _log = new();

    public OpenLinkTests()
    {
        Device.UrlOpener = _opener;
        ConsoleLogSink.Quiet = true;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]                      // a rooted path reads as file:// on Unix
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("relative/page.html")]
    [InlineData("www.example.com")]
    [InlineData("x; rm -rf /")]
    [InlineData("$(reboot)")]
    [InlineData("-a https://example.com")]           // an option in front of an address
    [InlineData("https://exa mple.com")]             // a space in the host
    [InlineData("http://")]
    [InlineData("https:///path-without-host")]
    [InlineData("http:example.com")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_warning(string? address)
    {
        // The three checks tell a refusal from a failure. "Refused to open" is logged when the
        // address is turned away before the opener is called, whereas an opener that throws leads
        // to "Could not open" and is tested separately.
        Assert.False(Application.OpenURL(address));
        Assert.Empty(_opener.Opened);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://EXAMPLE.COM/Store", "https://example.com/Store")]
    [InlineData("  https://example.com/x  ", "https://example.com/x")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]             // spaces in the path travel escaped
    [InlineData("https://example.com/?q=x;rm -rf /", "https://example.com/?q=x;rm%20-rf%20/")]
    public void A_web_address_goes_to_the_opener_once_as_a_parsed_address(string address, string expected)
    {
        Assert.True(Application.OpenURL(address));
        var uri = Assert.Single(_opener.Opened);
        Assert.Equal(expected, uri.AbsoluteUri);
    }

    [Fact]
    public void The_game_managers_link_action_goes_through_the_same_check()
    {
        using var rt = new Runtime();
        var gm = new SceneObject(rt, "Game", active: false).AddComponent<Classic.GameManager>();
        gm.OpenLink("file:///etc/passwd");
        gm.OpenLink("https://example.com/store");
        // Single proves both calls at once: the file address left no entry and the web address
        // left exactly one.
        Assert.Equal("https://example.com/store", Assert.Single(_opener.Opened).AbsoluteUri);
    }

    [Fact]
    public void An_opener_that_fails_is_a_warning_not_a_crash()
    {
        // Takes the place of the recorder set in the constructor, so it has to happen before
        // OpenURL. The exception must end as a false result and a warning that names the address.
        Device.UrlOpener = new ThrowingOpener();
        Assert.False(Application.OpenURL("https://example.com/"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("Could not open https://example.com/"));
    }

    sealed class ThrowingOpener : IUrlOpener
    {
        public void Open(Uri address) => throw new InvalidOperationException("no browser");
    }

    // Whatever text arrives, what reaches the opener is an http(s) address with a host and no
    // whitespace or control character left in it (nothing a command line could split or stop on).
    [Property(MaxTest = 3000, Replay = "(4242,1)", QuietOnSuccess = true)]
    public void Any_text_reaches_the_opener_only_as_a_clean_web_address(NonNull<string> text, bool webPrefix)
    {
        _opener.Opened.Clear();
        // Random text hardly ever starts with a scheme and host, so without the prefix nearly
        // every run would be refused and the loop below would have nothing to inspect.
        var address = (webPrefix ? "https://example.com/" : "") + text.Get;
        var opened = Application.OpenURL(address);
        // Ties the return value to what the opener saw: true needs exactly one recorded address,
        // and false with one recorded fails as well.
        Assert.Equal(opened, _opener.Opened.Count == 1);
        foreach (var uri in _opener.Opened)
        {
            Assert.True(uri.Scheme is "http" or "https");
            Assert.False(string.IsNullOrEmpty(uri.Host));
            Assert.DoesNotContain(uri.AbsoluteUri, c => char.IsWhiteSpace(c) || char.IsControl(c));
        }
    }
}

/// <summary>Resource paths, catalogue files and scene names stay inside the content folder.</summary>
public sealed class ContentPathTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-paths-" + Guid.NewGuid().ToString("N"));
    string Content => Path.Combine(_dir, "content");

    public ContentPathTests()
    {
        // "outside" sits next to "content", so from content/resources the path
        // "../../outside/Secret" really reaches a file.
        foreach (var sub in new[] { "content/scenes", "content/resources/Items", "content/catalogue", "outside" }) Directory.CreateDirectory(Path.Combine(_dir, sub));
        const string template = "{\"objects\":[{\"name\":\"Secret\"}]}";
        // The decoys are well-formed templates, so an escape would load successfully and the
        // expected exception would be missing, instead of being hidden by a file-not-found error.
        File.WriteAllText(Path.Combine(_dir, "outside", "Secret.json"), template);
        File.WriteAllText(Path.Combine(_dir, "outside", "Secret.scene.json"), template);
        // Coin.json exists so that spellings such as "./Items/Coin" or "Items//Coin" have to be
        // refused for their form and not because the file is missing.
        File.WriteAllText(Path.Combine(Content, "resources", "Items", "Coin.json"), "{\"objects\":[{\"name\":\"Coin\"}]}");
        ConsoleLogSink.Quiet = true;
    }

    /// <summary>
    /// A temporary folder that cannot be deleted is left behind and does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Mixes climbing, rooted and malformed paths. Backslash forms must be refused on every
    /// platform, although Unix treats a backslash as an ordinary character in a file name.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../outside/Secret", "../../outside/Secret", "Items/../../outside/Secret", "Items/../../../etc/passwd", "..", ".", "./Items/Coin",
        "/etc/passwd", "//server/share/x", "C:/Windows/win", "C:\\Windows\\win", "..\\outside\\Secret", "Items\\Coin", "\\\\server\\share",
        "Items//Coin", "Items/Coin/", "a\0b", "Items/Coin\0.png", "\0", "\n", "Items/ Coin", " Items/Coin", "file:///etc/passwd", "", " ",
        "Items/Coin\u0001",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Resource_paths_that_leave_the_folder_or_are_malformed_are_refused(string path)
    {
        // The same path is tried at four entry points, each with its own way to refuse: a non-null
        // problem, an ArgumentException, a ContentException and a plain false.
        Assert.NotNull(ContentPaths.Problem(path));
        Assert.Throws<ArgumentException>(() => ContentPaths.Resolve(Path.Combine(Content, "resources"), path, ".json"));
        var db = new ContentDatabase(Content);
        var e = Assert.Throws<ContentException>(() => db.LoadTemplate(path));
        // The path may itself contain "Secret", so it is cut out of the message first; what
        // remains must not mention the decoy. Replace throws on an empty search string, hence the
        // branch on length.
        Assert.DoesNotContain("Secret", path.Length == 0 ? e.Message : e.Message.Replace(path, ""));
        Assert.False(db.TemplateExists(path));
    }

    [Theory]
    [InlineData("%2e%2e/outside/Secret")]       // no decoding: a folder literally named "%2e%2e"
    [InlineData("%2E%2E%2Foutside%2FSecret")]
    [InlineData("Items/..%2f..%2foutside/Secret")]
    [InlineData("\u2024\u2024/outside/Secret")] // one-dot leaders, not dots
    [InlineData("..\u2215outside\u2215Secret")] // division slashes, not separators
    [InlineData("~/outside/Secret")]
    public void Encoded_and_look_alike_escapes_stay_literal_names_inside_the_folder(string path)
    {
        var resources = Path.GetFullPath(Path.Combine(Content, "resources"));
        // Either answer from Problem is allowed, but an accepted path must stay inside. The
        // trailing separator keeps a sibling such as "resources2" from matching as a prefix.
        if (ContentPaths.Problem(path) == null)
            Assert.StartsWith(resources + Path.DirectorySeparatorChar, ContentPaths.Resolve(resources, path, ".json"));
        var db = new ContentDatabase(Content);
        Assert.Throws<ContentException>(() => db.LoadTemplate(path));
    }

    [Fact]
    public void Catalogue_entries_whose_file_leaves_the_folder_are_refused_and_no_address_opens_a_file_outside()
    {
        // Quote escapes the backslashes and the NUL, so the catalogue itself is valid JSON and the
        // errors concern the file values. The index gives the addresses E0 to E5.
        var entries = new[] { "../outside/Secret.json", "../../outside/Secret.json", "/etc/passwd.json", "..\\outside\\Secret.json", "a/../../outside/Secret.json", "a\u0000.json" }
            .Select((f, i) => $"{{\"address\":\"E{i}\",\"file\":{JsonText.Quote(f)}}}");
        File.WriteAllText(Path.Combine(Content, "catalogue", "catalogue.json"), $"{{\"entries\":[{string.Join(",", entries)}]}}");
        var db = new ContentDatabase(Content);
        var e = Assert.Throws<ContentException>(() => db.CatalogueEntries);
        // Six bad entries give six errors, so reading must collect them all and not stop at the
        // first.
        Assert.Equal(6, e.Errors.Count);
        Assert.All(e.Errors, x => Assert.Contains(".file", x.JsonPath));
        foreach (var address in new[] { "E0", "../outside/Secret.json", "/etc/passwd" })
            Assert.Throws<ContentException>(() => db.LoadAddress(address));
    }

    // For any text: either the path is refused, or it resolves under the folder.
    [Property(MaxTest = 5000, Replay = "(777,1)", QuietOnSuccess = true)]
    public void Any_resource_path_is_refused_or_resolves_inside_the_folder(NonNull<string> text, bool climb)
    {
        // The climb prefix guarantees a ".." segment, which random text seldom contains: "x"
        // becomes "a/../x".
        var path = (climb ? "a/../" : "") + text.Get;
        var folder = Path.GetFullPath(Path.Combine(Content, "resources"));
        if (ContentPaths.Problem(path) != null) return;
        Assert.StartsWith(folder + Path.DirectorySeparatorChar, ContentPaths.Resolve(folder, path, ".json"));
    }
}
