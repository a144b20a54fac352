/*
 * Prints reports from the events table to a given writer without changing the data. Both commands
 * pass their query as a callback to one shared helper, which finds the database, opens it, runs
 * the callback and turns the outcome into an exit code.
 */
using Microsoft.Data.Sqlite;

namespace Rollaway.Services.Analytics;

/// <summary>The `rollaway analytics` commands: read-only views of analytics.db.</summary>
public static class AnalyticsCli
{
    /// <summary>Prints event counts by name, most frequent first. 0 ok, 1 no (readable) database.</summary>
    public static int Summary(string dataDir, TextWriter output)
    {
        return WithDatabase(dataDir, output, c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, COUNT(*) FROM events GROUP BY name ORDER BY COUNT(*) DESC, name";
            using var r = cmd.ExecuteReader();
            // Rows are collected before printing because the total and the column width depend on
            // all of them.
            var rows = new List<(string Name, long Count)>();
            while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1)));
            long total = rows.Sum(x => x.Count);
            output.WriteLine($"{total} events, {rows.Count} names");
            // Max throws on an empty list, hence the zero; counts 120 and 7 give width 3, so 7 is
            // padded with two spaces.
            int width = rows.Count == 0 ? 0 : rows.Max(x => x.Count.ToString().Length);
            foreach (var (name, count) in rows) output.WriteLine($"{count.ToString().PadLeft(width)}  {name}");
        });
    }

    /// <summary>Prints the latest <paramref name="last"/> events, oldest first: UTC time, name, parameters.</summary>
    public static int Events(string dataDir, int last, TextWriter output)
    {
        return WithDatabase(dataDir, output, c =>
        {
            using var cmd = c.CreateCommand();
            // The inner query picks the highest ids; the outer one puts them back in ascending
            // order.
            cmd.CommandText = "SELECT time_utc, name, parameters FROM (SELECT id, time_utc, name, parameters FROM events ORDER BY id DESC LIMIT $last) ORDER BY id";
            // SQLite reads a negative LIMIT as no limit, so -5 becomes 0 and prints nothing.
            cmd.Parameters.AddWithValue("$last", Math.Max(0, last));
            using var r = cmd.ExecuteReader();
            while (r.Read()) output.WriteLine($"{r.GetString(0)}  {r.GetString(1)}  {r.GetString(2)}");
        });
    }

    static int WithDatabase(string dataDir, TextWriter output, Action<SqliteConnection> query)
    {
        var path = Path.Combine(dataDir, AnalyticsStore.FileName);
        if (!File.Exists(path))
        {
            output.WriteLine($"No analytics database at {path}");
            return 1;
        }
        try
        {
            // ReadOnly fails rather than creating a missing file; without pooling, disposing the
            // connection releases the file.
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 }.ToString();
            using var c = new SqliteConnection(cs);
            c.Open();
            query(c);
            return 0;
        }
        catch (SqliteException e)
        {
            // Also reached when a query fails midway, so some event lines may already be printed.
            output.WriteLine($"Cannot read the analytics database at {path}: {e.Message}");
            return 1;
        }
    }
}
