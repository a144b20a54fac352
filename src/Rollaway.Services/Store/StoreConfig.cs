using System.Text.Json;
using Rollaway.Engine;

namespace Rollaway.Services.Store;

/// <summary>What the store reports about a newer version of the game.</summary>
public enum UpdateAvailability { Unknown = 0, UpdateNotAvailable = 1, UpdateAvailable = 2, DeveloperTriggeredUpdateInProgress = 3 }

/// <summary>
/// How the local store behaves, read from <c>content/config/store.json</c> (or scripted by tests):
/// whether an update is published, whether its check or download fails, and errors the review service
/// answers with. Every field is optional; the defaults are a store with no update and a working review.
/// </summary>
public sealed record StoreConfig
{
    public UpdateAvailability Availability { get; init; } = UpdateAvailability.UpdateNotAvailable;
    /// <summary>The version the published update installs.</summary>
    public string AvailableVersion { get; init; } = "";
    /// <summary>Error code name the update check answers with (none: the check succeeds).</summary>
    public string? CheckError { get; init; }
    /// <summary>Error code name the download ends with instead of finishing (none: it finishes).</summary>
    public string? DownloadError { get; init; }
    /// <summary>Seconds (unscaled) the download of an accepted update takes.</summary>
    public float DownloadSeconds { get; init; } = 3f;
    /// <summary>Error code name of the review flow request (none: a flow ticket).</summary>
    public string? ReviewRequestError { get; init; }
    /// <summary>Error code name of the review flow launch (none: the dialog shows).</summary>
    public string? ReviewLaunchError { get; init; }

    public const string FileName = "store.json";
    public const string CheckErrorCode = "ApiNotAvailable";

    /// <summary>
    /// The store of <c>config/store.json</c> under the content folder, with the update answer of the
    /// command line applied on top ("available", "none" or "error"). A missing or broken file is logged
    /// and read as the default store; an unknown answer is ignored with a warning.
    /// </summary>
    public static StoreConfig Load(string? contentDirectory, string? updateAnswer = null)
    {
        var config = new StoreConfig();
        var path = contentDirectory == null ? null : Path.Combine(contentDirectory, "config", FileName);
        if (path != null && File.Exists(path))
        {
            try { config = Parse(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException)
            {
                Log.Warning($"Store settings {path} unreadable ({e.Message}); the store offers no update.");
                config = new StoreConfig();
            }
        }
        return updateAnswer == null ? config : config.WithUpdateAnswer(updateAnswer);
    }

    public StoreConfig WithUpdateAnswer(string answer) => answer.Trim().ToLowerInvariant() switch
    {
        "available" => this with { Availability = UpdateAvailability.UpdateAvailable, CheckError = null, AvailableVersion = string.IsNullOrEmpty(AvailableVersion) ? NextVersion(Device.AppVersion) : AvailableVersion },
        "none" => this with { Availability = UpdateAvailability.UpdateNotAvailable, CheckError = null },
        "error" => this with { CheckError = CheckError ?? CheckErrorCode },
        _ => Warn(answer),
    };

    StoreConfig Warn(string answer)
    {
        Log.Warning($"Unknown update answer \"{answer}\" (available, none or error); the store file decides.");
        return this;
    }

    /// <summary>The version after <paramref name="version"/>: its minor number plus one.</summary>
    public static string NextVersion(string version)
    {
        var parts = version.Split('.');
        if (parts.Length >= 2 && int.TryParse(parts[0], out int major) && int.TryParse(parts[1], out int minor)) return $"{major}.{minor + 1}.0";
        return "1.1.0";
    }

    /// <summary>Reads the store file's JSON: <c>{ "update": {...}, "review": {...} }</c>. Throws FormatException on wrong values.</summary>
    public static StoreConfig Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object");
        var c = new StoreConfig();
        if (root.TryGetProperty("update", out var u))
        {
            if (u.ValueKind != JsonValueKind.Object) throw new FormatException("\"update\" must be an object");
            c = c with
            {
                Availability = Str(u, "availability") switch
                {
                    null or "none" => UpdateAvailability.UpdateNotAvailable,
                    "available" => UpdateAvailability.UpdateAvailable,
                    "unknown" => UpdateAvailability.Unknown,
                    "inProgress" => UpdateAvailability.DeveloperTriggeredUpdateInProgress,
                    var s => throw new FormatException($"unknown availability \"{s}\""),
                },
                AvailableVersion = Str(u, "version") ?? "",
                CheckError = Str(u, "checkError"),
                DownloadError = Str(u, "downloadError"),
                DownloadSeconds = u.TryGetProperty("downloadSeconds", out var d) && d.TryGetSingle(out var f) && float.IsFinite(f) ? Math.Clamp(f, 0f, 600f) : c.DownloadSeconds,
            };
        }
        if (root.TryGetProperty("review", out var r))
        {
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("\"review\" must be an object");
            c = c with { ReviewRequestError = Str(r, "requestError"), ReviewLaunchError = Str(r, "launchError") };
        }
        return c;
    }

    static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;
}
