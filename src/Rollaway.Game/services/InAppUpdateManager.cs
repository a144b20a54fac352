using System.Collections;
using Rollaway.Engine;
using Rollaway.Services.Store;

namespace Rollaway.Game;

/// <summary>
/// Asks the store once per app start whether a newer version is published and, if so, runs a flexible
/// update: the store's prompt, a background download, then an offer to restart and install.
/// </summary>
public class InAppUpdateManager : Component
{
    public static InAppUpdateManager? Main { get => Single.Of<InAppUpdateManager>(); set => Single.Assign(value); }

    UpdateService? appUpdateManager;
    bool _duplicate;

    /// <summary>The update service asked (the store's unless set before the first frame).</summary>
    public UpdateService? UpdateService { get => appUpdateManager; set => appUpdateManager = value; }
    /// <summary>True once the check and any update it started have finished.</summary>
    public bool Settled { get; private set; }

    protected override void Awake()
    {
        if (!Single.Claim(this, destroyDuplicate: true)) { _duplicate = true; return; }
        Runtime.MarkSurvivesSceneLoad(SceneObject);
        // A version installed by an earlier update is the one this run reports.
        UpdateService.ApplyInstalledVersion();
    }

    protected override void Start()
    {
        if (_duplicate) return;
        appUpdateManager ??= StoreServices.Update;
        StartRoutine(CheckForUpdate());
    }

    protected override void OnDestroy()
    {
        if (!_duplicate) Single.Release(this);
    }

    public IEnumerator CheckForUpdate()
    {
        var request = appUpdateManager!.GetAppUpdateInfo();
        while (!request.IsDone) yield return null;
        if (request.Failed)
        {
            Log.Warning("Check Update Error: " + request.Error);
            Settled = true;
            yield break;
        }
        var info = request.Result!;
        if (info.Availability == UpdateAvailability.UpdateAvailable)
        {
            Log.Info("Update Available");
            StartRoutine(StartFlexibleUpdate(info, AppUpdateOptions.FlexibleUpdate(allowAssetPackDeletion: false)));
            yield break;
        }
        Log.Info("No Update available");
        Settled = true;
    }

    public IEnumerator StartFlexibleUpdate(AppUpdateInfo appUpdateInfoResult, AppUpdateOptions appUpdateOptions)
    {
        var request = appUpdateManager!.StartUpdate(Runtime, appUpdateInfoResult, appUpdateOptions);
        while (!request.IsDone) yield return null;
        Settled = true;
        // Declined or failed is not done: only a finished download is.
        if (request.Failed)
        {
            Log.Warning("Flexible Update Error: " + request.Error);
            yield break;
        }
        Log.Info("Flexible Update Done");
        appUpdateManager.ShowInstallPrompt(Runtime, RestartGameAfterFlexibleUpdate);
    }

    public void RestartGameAfterFlexibleUpdate() => StartRoutine(CompleteUpdate());

    IEnumerator CompleteUpdate()
    {
        var op = appUpdateManager!.CompleteUpdate();
        while (!op.IsDone) yield return null;
        if (op.Failed) { Log.Warning("Complete Update Error: " + op.Error); yield break; }
        Log.Info("Update installed: v " + Device.AppVersion);
        // The desktop stand-in of the store's restart: the game starts over on the new version.
        Classic.GameManager.Main?.ReloadScene();
    }
}
