using System.Diagnostics;
using System.Runtime;
using System.Text.Json;
using System.Text.Json.Serialization;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game;
using Rollaway.Game.Bot;

namespace Rollaway.Desktop.Hosting;

// What a soak run reports: its JSON shape and the trend checks behind it.
/// <summary>A trend of per-reload samples: the slope over the second half, after taking out each course's own mean.</summary>
public sealed class TrendReport
{
    public int Samples { get; init; }
    public double First { get; init; }
    public double Last { get; init; }
    public double Min { get; init; }
    public double Max { get; init; }
    public double Mean { get; init; }
    /// <summary>Least-squares slope per reload over the second half of the run.</summary>
    public double SlopePerReload { get; init; }
    /// <summary>Slope times the length of the second half: how much it grew there.</summary>
    public double GrowthOverSecondHalf { get; init; }
    public double Tolerance { get; init; }
    public bool Ok { get; init; }
}

public static class Trend
{
    public static TrendReport Of(List<(string Course, double Value)> samples, double absolute, double relative)
    {
        if (samples.Count == 0) return new TrendReport { Ok = false };
        // Courses differ in size; what matters is whether the same course grows over the run.
        var means = samples.GroupBy(s => s.Course).ToDictionary(g => g.Key, g => g.Average(s => s.Value));
        var residual = samples.Select(s => s.Value - means[s.Course]).ToArray();
        int from = samples.Count / 2, n = samples.Count - from;
        double slope = 0;
        if (n >= 2)
        {
            double mx = 0, my = 0;
            for (int i = from; i < samples.Count; i++) { mx += i; my += residual[i]; }
            mx /= n; my /= n;
            double sxy = 0, sxx = 0;
            for (int i = from; i < samples.Count; i++) { sxy += (i - mx) * (residual[i] - my); sxx += (i - mx) * (i - mx); }
            slope = sxx == 0 ? 0 : sxy / sxx;
        }
        double mean = samples.Average(s => s.Value);
        double growth = slope * Math.Max(0, n - 1);
        double tolerance = Math.Max(absolute, relative * mean);
        return new TrendReport
        {
            Samples = samples.Count,
            First = samples[0].Value,
            Last = samples[^1].Value,
            Min = samples.Min(s => s.Value),
            Max = samples.Max(s => s.Value),
            Mean = Math.Round(mean, 1),
            SlopePerReload = Math.Round(slope, 3),
            GrowthOverSecondHalf = Math.Round(growth, 1),
            Tolerance = Math.Round(tolerance, 1),
            Ok = growth <= tolerance,
        };
    }
}

public sealed class MessagesReport
{
    public int Count { get; set; }
    /// <summary>The same errors counted by the engine's log, which also sees those before the soak's sink was added.</summary>
    public int? LogErrorCount { get; set; }
    public List<string> First { get; init; } = new();
}

public sealed class StoreReport
{
    public Dictionary<string, string> Expected { get; init; } = new();
    public Dictionary<string, string> Actual { get; init; } = new();
    /// <summary>At the end, read back from the file.</summary>
    public List<string> Mismatches { get; init; } = new();
    /// <summary>At each reload, read through the game's store.</summary>
    public List<string> ReloadMismatches { get; init; } = new();
}

public sealed class ShopReport
{
    public int Visits { get; set; }
    public int Purchases { get; set; }
    public int AdUnlockSteps { get; set; }
    public int Tries { get; set; }
}

public sealed class SoakReport
{
    public bool Ok { get; set; }
    public int Attempts { get; init; }
    public int AttemptsPlayed { get; set; }
    public bool Interrupted { get; set; }
    public int Seed { get; init; }
    public double Seconds { get; set; }
    public long Frames { get; set; }
    public int Reloads { get; set; }
    public Dictionary<string, int> Plans { get; } = new();
    public int LevelsWon { get; set; }
    public int BonusWon { get; set; }
    public int Lost { get; set; }
    public MessagesReport Errors { get; } = new();
    public MessagesReport Exceptions { get; set; } = new();
    public int Warnings { get; set; }
    /// <summary>Frames in which the bot had paused the game but the time scale was not 0.</summary>
    public int PauseFaults { get; set; }
    /// <summary>Times the window lost focus and got it back.</summary>
    public int FocusReturns { get; set; }
    /// <summary>Full-screen ads and privacy forms the bot closed.</summary>
    public int AdsClosed { get; set; }
    /// <summary>Offer buttons the bot pressed, and rewards granted for ads (the ledger credits them).</summary>
    public int OffersTaken { get; set; }
    public int AdRewards { get; set; }
    /// <summary>What the bot did in the ball shop.</summary>
    public ShopReport Shop { get; } = new();
    public double LongestFrameMs { get; set; }
    public double FrameMsP99 { get; set; }
    public TrendReport Objects { get; set; } = new();
    public TrendReport Heap { get; set; } = new();
    public StoreReport Store { get; set; } = new();
    public List<string> Notes { get; } = new();
    public string? DataDirectory { get; set; }
    public string? ContentDirectory { get; set; }
    [JsonIgnore] public List<AttemptResult> Results { get; } = new();
}
