using System.Collections;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Services.Store;

namespace Rollaway.Game;

/// <summary>
/// Asks the store's review service for its rating dialog once, when the player finishes level 1. The banner
/// ads are hidden while the dialog is up and all of them come back whatever the outcome.
/// </summary>
public class InAppReviewManager : Component
{
    public const string IN_APP_REVIEW = "InAppReview";

    public static InAppReviewManager? Instance { get => Single.Of<InAppReviewManager>(); set => Single.Assign(value); }

    ReviewService? _reviewManager;
    ReviewInfo? _playReviewInfo;
    bool _running;

    public static bool InAppReviewed
    {
        get => Prefs.GetInt(IN_APP_REVIEW, 0) == 1;
        set => Prefs.SetInt(IN_APP_REVIEW, value ? 1 : 0);
    }

    /// <summary>The review service asked (the store's unless set before the first frame).</summary>
    public ReviewService? ReviewService { get => _reviewManager; set => _reviewManager = value; }

    /// <summary>True while a review routine is running (tests wait on it).</summary>
    public bool IsRunning => _running;

    bool _duplicate;

    // App-wide: the dialog can outlive the attempt that opened it (the next scene may take over meanwhile).
    protected override void Awake()
    {
        if (!Single.Claim(this, destroyDuplicate: true)) { _duplicate = true; return; }
        Runtime.MarkSurvivesSceneLoad(SceneObject);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        if (!InAppReviewed) _reviewManager ??= StoreServices.Review;
    }

    protected override void OnDestroy()
    {
        if (!_duplicate) Single.Release(this);
    }

    public void ShowReview()
    {
        if (InAppReviewed || _running) return;
        _reviewManager ??= StoreServices.Review;
        _running = true;
        StartRoutine(ReviewRoutine());
    }

    IEnumerator ReviewRoutine()
    {
        var request = _reviewManager!.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Failed)
        {
            Log.Warning("1: In App Review Error: " + request.Error);
            _running = false;
            yield break;
        }
        _playReviewInfo = request.Result;
        BannerAds.Toggle(-1, false);
        var launch = _reviewManager.LaunchReviewFlow(Runtime, _playReviewInfo);
        while (!launch.IsDone) yield return null;
        _playReviewInfo = null;
        // Every banner was hidden: bring them all back, after an error too (nothing else would).
        BannerAds.Toggle(-1, true);
        _running = false;
        if (launch.Failed)
        {
            Log.Warning("2: In App Review Error: " + launch.Error);
            yield break;
        }
        AnalyticsManager.Main?.LogEvent("In_App_Review_Showed", SceneObject);
        InAppReviewed = true;
    }
}
