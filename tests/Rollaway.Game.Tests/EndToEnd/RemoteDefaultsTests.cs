/*
 * Checks the game's table of default remote values against the shipped remote-config.json. The
 * table is taken from a real session, handed to a manager whose server answers with an empty
 * object, and each JSON property is then read back through the getter for its type.
 */
using System.Text.Json;
using Rollaway.Engine.Content;
using Rollaway.Game.Tests.Analytics;

namespace Rollaway.Game.Tests.EndToEnd;

public class RemoteDefaultsTests
{
    [Fact]
    public void The_shipped_defaults_table_answers_every_remote_key_with_the_shipped_values_before_any_fetch()
    {
        DefaultValue[] table;
        // Copied to an array because the session, and its manager with it, is gone before the
        // table is used.
        using (var s = new BotSession()) table = AnalyticsManager.Main!.DefaultValues.ToArray();

        var json = File.ReadAllText(Path.Combine(ContentDatabase.FindDefaultRoot()!, "config", "remote-config.json"));
        using var doc = JsonDocument.Parse(json);
        // A server that answers nothing: every read comes from the table.
        using var fx = new AnalyticsManagerFixture(serverJson: "{}");
        var m = fx.AddManager(table);
        fx.Answer(m);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Exactly one row may carry each key; a missing or duplicate row fails here.
            var row = Assert.Single(table, r => r.Key == p.Name);
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.True or JsonValueKind.False:
                    Assert.Equal(ValueType.Bool, row.Type);
                    Assert.Equal(p.Value.GetBoolean(), m.GetBool(p.Name));
                    break;
                case JsonValueKind.Number:
                    Assert.Equal(ValueType.Long, row.Type);
                    // GetInt64 throws on a fraction, so numbers in the file must be whole.
                    Assert.Equal(p.Value.GetInt64(), m.GetLong(p.Name));
                    break;
                default:
                    Assert.Equal(ValueType.String, row.Type);
                    Assert.Equal(p.Value.GetString(), m.GetString(p.Name));
                    break;
            }
        }
        Assert.DoesNotContain(fx.Warnings, w => w.Contains("Remote Config", StringComparison.Ordinal));
        // The table may hold more rows than the file, but not fewer.
        Assert.True(table.Length >= doc.RootElement.EnumerateObject().Count(), string.Join(", ", table.Select(r => r.ToString())));
    }
}
