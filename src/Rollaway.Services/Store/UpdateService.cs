using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Services.Store;

public sealed record AppUpdateInfo(UpdateAvailability Availability, string AvailableVersion);

/// <summary>How an update is run; a flexible update downloads in the background while the game goes on.</summary>
public sealed record AppUpdateOptions(bool Flexible = true, bool AllowAssetPackDeletion = false)
{
    public static AppUpdateOptions FlexibleUpdate(bool allowAssetPackDeletion = false) => new(true, allowAssetPackDeletion);
}

/// <summary>
/// The local store's update service. A check answers what <see cref="StoreConfig"/> publishes; starting an
/// update shows the store's prompt in the game window, then a download bar (unscaled seconds), and completes
/// once the update is downloaded, or with an error code when the player declined or the download failed.
/// Completing a downloaded update records the new version, which the game reports from then on.
/// </summary>
public sealed class UpdateService
{
    public const string PromptName = "UpdatePrompt";
    public const string InstallPromptName = "InstallPrompt";
    public const string Declined = "UserCanceled";
    public const string NothingDownloaded = "NoUpdateDownloaded";
    public const string NotAvailable = "UpdateNotAvailable";
    /// <summary>Store key of the version the last completed update installed.</summary>
    public const string INSTALLED_VERSION = "Store Installed Version";

    readonly StoreConfig _config;
    string? _downloaded;

    public UpdateService(StoreConfig? config = null) { _config = config ?? new StoreConfig(); }

    public StoreConfig Config => _config;
    public int CheckCount { get; private set; }
    /// <summary>The version downloaded and waiting to be installed, if any.</summary>
    public string? DownloadedVersion => _downloaded;

    public StoreOperation<AppUpdateInfo> GetAppUpdateInfo()
    {
        CheckCount++;
        if (_config.CheckError is { } error) return StoreOperation<AppUpdateInfo>.Failure(error);
        var version = _config.AvailableVersion;
        // An update for the version already installed is no update.
        var availability = _config.Availability == UpdateAvailability.UpdateAvailable && !IsNewer(version, Device.AppVersion)
            ? UpdateAvailability.UpdateNotAvailable : _config.Availability;
        return StoreOperation<AppUpdateInfo>.Done(new AppUpdateInfo(availability, version));
    }

    /// <summary>Shows the update prompt; the operation completes with true once the download has finished.</summary>
    public StoreOperation<bool> StartUpdate(Runtime runtime, AppUpdateInfo info, AppUpdateOptions options)
    {
        if (info.Availability != UpdateAvailability.UpdateAvailable) return StoreOperation<bool>.Failure(NotAvailable);
        var op = new StoreOperation<bool>();
        var canvas = StoreUi.CanvasOf(runtime);
        var root = StoreUi.Blocker(canvas, PromptName);
        var window = StoreUi.Panel(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 640), Color.White, 56);
        StoreUi.Label(window, "Title", "Update available", new Vector2(0, 210), new Vector2(760, 110), 64, StoreUi.Ink);
        StoreUi.Label(window, "Body", $"Version {info.AvailableVersion} is ready to download. Keep playing while it downloads.", new Vector2(0, 80), new Vector2(740, 140), 40, StoreUi.Grey);
        StoreUi.Button(window, "UpdateNowButton", "UPDATE", new Vector2(0, -90), new Vector2(520, 130), StoreUi.Green, () =>
        {
            // The prompt gives way to a small download bar at the bottom; the game can be played meanwhile.
            SceneObject.Destroy(root);
            StartDownload(runtime, info, op);
        });
        StoreUi.Button(window, "UpdateNotNowButton", "NOT NOW", new Vector2(0, -240), new Vector2(420, 110), StoreUi.Grey, () =>
        {
            SceneObject.Destroy(root);
            op.Fail(Declined);
        });
        return op;
    }

    void StartDownload(Runtime runtime, AppUpdateInfo info, StoreOperation<bool> op)
    {
        var canvas = StoreUi.CanvasOf(runtime);
        var bar = StoreUi.Panel(canvas, "UpdateDownload", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(900, 140), new Color(0.1f, 0.08f, 0.2f, 0.85f), 40);
        var label = StoreUi.Label(bar, "Caption", "Downloading update  0%", new Vector2(0, 30), new Vector2(840, 60), 40, Color.White);
        StoreUi.Panel(bar, "Track", new Vector2(0.5f, 0.5f), new Vector2(0, -35), new Vector2(820, 30), new Color(1, 1, 1, 0.25f), 15);
        var fillObj = StoreUi.Element(bar, "Fill", new Vector2(0.5f, 0.5f), new Vector2(0, -35), new Vector2(820, 30));
        var fill = new Image { Color = StoreUi.Green, Sprite = "rounded", CornerRadius = 15, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false };
        fillObj.AddComponent(fill);
        var download = new StoreDownload { Seconds = _config.DownloadSeconds, Fill = fill, Caption = label };
        download.Finished = () =>
        {
            SceneObject.Destroy(bar);
            if (_config.DownloadError is { } error) { op.Fail(error); return; }
            _downloaded = info.AvailableVersion;
            op.Succeed(true);
        };
        bar.AddComponent(download);
    }

    /// <summary>After a download: the bar that offers to restart and install now.</summary>
    public void ShowInstallPrompt(Runtime runtime, Action onRestart)
    {
        if (_downloaded == null) return;
        var canvas = StoreUi.CanvasOf(runtime);
        // Low at the bottom edge, clear of the screens' own buttons.
        var bar = StoreUi.Panel(canvas, InstallPromptName, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(1040, 150), new Color(0.1f, 0.08f, 0.2f, 0.9f), 40);
        StoreUi.Label(bar, "Caption", "Update downloaded", new Vector2(-330, 0), new Vector2(330, 100), 40, Color.White);
        StoreUi.Button(bar, "UpdateRestartButton", "RESTART TO INSTALL", new Vector2(80, 0), new Vector2(440, 100), StoreUi.Green, () => { SceneObject.Destroy(bar); onRestart(); });
        StoreUi.Button(bar, "InstallNotNowButton", "LATER", new Vector2(400, 0), new Vector2(180, 100), StoreUi.Grey, () => SceneObject.Destroy(bar));
    }

    /// <summary>Installs the downloaded update: the new version is recorded and reported from now on.</summary>
    public StoreOperation<bool> CompleteUpdate()
    {
        if (_downloaded is not { } version) return StoreOperation<bool>.Failure(NothingDownloaded);
        Prefs.SetString(INSTALLED_VERSION, version);
        Device.AppVersion = version;
        _downloaded = null;
        return StoreOperation<bool>.Done(true);
    }

    /// <summary>The version a past update installed, when it is newer than this build's (call at start).</summary>
    public static void ApplyInstalledVersion()
    {
        var installed = Prefs.GetString(INSTALLED_VERSION, "");
        if (IsNewer(installed, Device.AppVersion)) Device.AppVersion = installed;
    }

    public static bool IsNewer(string candidate, string current) =>
        Version.TryParse(candidate, out var a) && (!Version.TryParse(current, out var b) || a > b);
}

/// <summary>Moves the download bar on in unscaled time (a paused game keeps downloading).</summary>
public sealed class StoreDownload : Component
{
    public float Seconds = 3f;
    public Image? Fill;
    public Text? Caption;
    public Action? Finished;
    float _elapsed;
    bool _done;

    public float Progress => Seconds <= 0 ? 1f : MathF.Min(1f, _elapsed / Seconds);

    protected override void Update()
    {
        if (_done) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (Fill != null) Fill.FillAmount = Progress;
        if (Caption != null) Caption.Value = $"Downloading update  {(int)(Progress * 100)}%";
        if (Progress < 1f) return;
        _done = true;
        Finished?.Invoke();
    }
}

/// <summary>The store services the game talks to; the host sets them from its store settings.</summary>
public static class StoreServices
{
    // Per runtime, like the other services: two games side by side ask their own store.
    sealed class Pair { public ReviewService Review = new(); public UpdateService Update = new(); }
    static Pair Current => ServiceContainer.Current.GetOrAdd(static () => new Pair());
    static Pair ForWriting => ServiceContainer.ForWriting.GetOrAdd(static () => new Pair());

    public static ReviewService Review { get => Current.Review; set => ForWriting.Review = value; }
    public static UpdateService Update { get => Current.Update; set => ForWriting.Update = value; }

    public static void Configure(StoreConfig config)
    {
        var p = ForWriting;
        p.Review = new ReviewService(config);
        p.Update = new UpdateService(config);
    }

    public static void Reset() => Configure(new StoreConfig());
}
