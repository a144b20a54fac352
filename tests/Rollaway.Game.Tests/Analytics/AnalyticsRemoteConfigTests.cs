/*
 * Checks which value the manager's remote config getters return: the default row, the server's
 * value, or the type's empty value. Each test gives the fixture a server JSON and the manager a
 * table of defaults, then calls Answer so that the fetch and activation finish before values are
 * read. Wrong types, a broken local file, lists and the shipped config are covered, along with the
 * warnings that bad values cause.
 */
using System.Text.Json;
using Rollaway.Engine;

namespace Rollaway.Game.Tests.Analytics;

public class AnalyticsRemoteConfigTests
{
    // The table the classic-mode scenes carry.
    static readonly DefaultValue[] GameDefaults =
    [
        new("PauseAd", "false", ValueType.Bool),
        new("LevelWinAd", "TRUE", ValueType.Bool),
        new("LevelFailAd", "true", ValueType.Bool),
        new("PausedAdLevelExclude", "", ValueType.String),
        new("LevelWinAdExclude", "1", ValueType.String),
        new("LeveFailAdExclude", "1", ValueType.String),
        new("IdleAdTimer", "30", ValueType.Long),
        new("BallSelectionBackAd", "true", ValueType.Bool),
    ];

    [Fact]
    public void Defaults_answer_until_the_fetched_values_are_activated()
    {
        // Only three keys come from the server; the other rows of GameDefaults must still answer
        // with their defaults after activation.
        using var fx = new AnalyticsManagerFixture(serverJson: """{ "PauseAd": true, "IdleAdTimer": 45, "LevelWinAdExclude": "1,5" }""");
        var m = fx.AddManager(GameDefaults);

        // With the gate closed the getter fails even though this key has a default row, and the
        // out value is false.
        Assert.False(m.TryGetBool("BallSelectionBackAd", out var early));
        Assert.False(early);
        Assert.Contains("Could not fetch Value for BallSelectionBackAd, Remote Config not yet initialized.", fx.Warnings);

        fx.Answer(m);
        Assert.True(m.TryGetBool("PauseAd", out var pause));
        Assert.True(pause);
        Assert.Equal(45, m.GetLong("IdleAdTimer"));
        Assert.Equal(45, m.GetInt("IdleAdTimer"));
        Assert.Equal("1,5", m.GetString("LevelWinAdExclude"));
        Assert.Equal("", m.GetString("PausedAdLevelExclude"));
        Assert.True(m.GetBool("LevelWinAd"));
        Assert.True(m.GetBool("BallSelectionBackAd"));

        var info = fx.LogSink.Messages(LogLevel.Info).ToList();
        int ready = info.IndexOf("Remote Config Ready to Fetch Data!"), fetching = info.IndexOf("Fetching Remote Config data...");
        // IndexOf gives -1 for a missing line, so this proves that both lines exist and that
        // "Ready" was logged before "Fetching".
        Assert.True(ready >= 0 && fetching > ready);
        Assert.Contains(info, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
    }

    [Fact]
    public void Default_rows_empty_or_unreadable_for_their_type_are_skipped_with_a_warning()
    {
        using var fx = new AnalyticsManagerFixture(serverJson: "{}");
        var m = fx.AddManager(
            new DefaultValue("Empty_Long", "", ValueType.Long),
            new DefaultValue("Blank_Bool", "  ", ValueType.Bool),
            new DefaultValue("Empty_Text", "", ValueType.String),
            new DefaultValue("Word_Long", "thirty", ValueType.Long),
            new DefaultValue("Ratio", "0.75", ValueType.Double),
            new DefaultValue("Flag", "False", ValueType.Bool));
        fx.Answer(m);

        Assert.Contains("Remote Config Default Value for Empty_Long is Empty", fx.Warnings);
        // For a Bool row, blanks alone count as empty. An empty String row is a valid value and
        // gives no warning.
        Assert.Contains("Remote Config Default Value for Blank_Bool is Empty", fx.Warnings);
        Assert.DoesNotContain(fx.Warnings, w => w.Contains("Empty_Text"));
        // Text that is present but not a number gets its own warning, which names both the key and
        // the text.
        Assert.Contains(fx.Warnings, w => w.Contains("Word_Long") && w.Contains("thirty"));
        // A skipped row leaves its key without any value, so the getter returns 0.
        Assert.Equal(0, m.GetLong("Empty_Long"));
        Assert.True(m.TryGetString("Empty_Text", out var text));
        Assert.Equal("", text);
        // 0.75 has an exact binary form, so both the double and the float can be compared without
        // a tolerance.
        Assert.Equal(0.75, m.GetDouble("Ratio"));
        Assert.Equal(0.75f, m.GetFloat("Ratio"));
        Assert.False(m.GetBool("Flag"));
    }

    [Fact]
    public void Wrong_typed_or_malformed_server_values_fall_back_to_the_defaults()
    {
        using var fx = new AnalyticsManagerFixture(serverJson: """{ "PauseAd": "sometimes", "IdleAdTimer": "soon", "LevelWinAd": false }""");
        // Has to be written after the constructor has made the data folder and before the manager
        // is answered and fetches. The text breaks off in mid-object, so it cannot be parsed.
        File.WriteAllText(Path.Combine(fx.DataDir, "remote-config.json"), """{ "IdleAdTimer": 12, """); // broken override
        var m = fx.AddManager(GameDefaults);
        fx.Answer(m);
        // The broken local file fails the whole fetch: every value is its default.
        Assert.False(m.GetBool("PauseAd"));
        // The server's false is well formed here, so getting the default true shows that none of
        // the server's values were taken.
        Assert.True(m.GetBool("LevelWinAd"));
        Assert.Equal(30, m.GetLong("IdleAdTimer"));
        Assert.DoesNotContain(fx.LogSink.Messages(LogLevel.Info), l => l.StartsWith("Remote data loaded", StringComparison.Ordinal));

        // The same server values without the broken file: now each key is judged alone. The two of
        // the wrong type fall back, while LevelWinAd takes the server's false.
        using var fx2 = new AnalyticsManagerFixture(serverJson: """{ "PauseAd": "sometimes", "IdleAdTimer": "soon", "LevelWinAd": false }""");
        var m2 = fx2.AddManager(GameDefaults);
        fx2.Answer(m2);
        Assert.False(m2.GetBool("PauseAd"));
        Assert.Equal(30, m2.GetLong("IdleAdTimer"));
        Assert.False(m2.GetBool("LevelWinAd"));
    }

    [Fact]
    public void List_getters_split_at_semicolons()
    {
        using var fx = new AnalyticsManagerFixture(serverJson: """
            { "Words": "alpha;;beta", "Numbers": "3;1;2", "Ratios": "0.5;2;-1.25", "Flags": "true;FALSE;true",
              "BadNumbers": "1;two;3", "Empty": "" }
            """);
        var m = fx.AddManager(new DefaultValue("BadNumbers", "7;8", ValueType.String));
        // Before initialisation the list getters return an empty list.
        Assert.Empty(m.GetStrings("Words"));
        fx.Answer(m);

        // Empty parts are kept, so "alpha;;beta" gives three entries.
        Assert.Equal(["alpha", "", "beta"], m.GetStrings("Words"));
        Assert.Equal([3L, 1L, 2L], m.GetLongs("Numbers"));
        Assert.Equal([0.5, 2.0, -1.25], m.GetDoubles("Ratios"));
        Assert.Equal([true, false, true], m.GetBools("Flags"));
        // One bad entry rejects the whole list: "1;two;3" does not become 1 and 3, the default
        // "7;8" answers instead, and a warning quotes the server's text.
        Assert.True(m.TryGetLongs("BadNumbers", out var bad));
        Assert.Equal([7L, 8L], bad);
        Assert.Contains(fx.Warnings, w => w.Contains("BadNumbers") && w.Contains("1;two;3"));
        Assert.Empty(m.GetLongs("Empty"));
        // The same empty value gives no numbers but one empty string, since splitting empty text
        // yields a single empty part.
        Assert.Equal([""], m.GetStrings("Empty"));
        Assert.Empty(m.GetLongs("Unknown"));
    }

    [Fact]
    public void Shipped_server_values_cover_the_keys_the_game_reads_with_their_types()
    {
        // Climbs from the test's output folder until a parent holds the shipped config; if none
        // does, dir ends as null and the assert below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "config", "remote-config.json"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var json = File.ReadAllText(Path.Combine(dir!.FullName, "content", "config", "remote-config.json"));

        using var fx = new AnalyticsManagerFixture(serverJson: json);
        var m = fx.AddManager(GameDefaults);
        fx.Answer(m);
        using var doc = JsonDocument.Parse(json);
        foreach (var row in GameDefaults)
        {
            Assert.True(doc.RootElement.TryGetProperty(row.Key, out var v), row.Key);
            switch (row.Type)
            {
                // The value must be a real JSON boolean; the string "true" would fail here.
                case ValueType.Bool: Assert.True(v.ValueKind is JsonValueKind.True or JsonValueKind.False, row.Key); break;
                case ValueType.Long: Assert.True(v.TryGetInt64(out _), row.Key); break;
                case ValueType.String:
                    Assert.Equal(JsonValueKind.String, v.ValueKind);
                    // These strings are comma-separated whole numbers, unlike the semicolon lists
                    // above. "1,5" is checked as 1 and 5, and an empty string passes because empty
                    // entries are removed.
                    Assert.All(v.GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries), e => Assert.True(int.TryParse(e, out _), $"{row.Key}: {e}"));
                    break;
            }
        }
        Assert.Equal(30, m.GetLong("IdleAdTimer"));
        Assert.DoesNotContain(fx.Warnings, w => w.Contains("Remote Config"));
    }
}
