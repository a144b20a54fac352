using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Services.Store;

/// <summary>The ticket of one review flow; it can be launched once.</summary>
public sealed record ReviewInfo(int Ticket);

/// <summary>
/// The local store's review service: a flow is requested (a ticket, or the scripted error), then
/// launched, which shows the store's rating dialog in the game window. Like a real store it never says
/// whether the player rated: the launch completes without error once the dialog has closed.
/// </summary>
public sealed class ReviewService
{
    public const string DialogName = "ReviewDialog";
    public const string InvalidTicket = "InvalidRequest";
    public const int StarCount = 5;

    readonly StoreConfig _config;
    int _nextTicket = 1;
    readonly HashSet<int> _open = new();

    public ReviewService(StoreConfig? config = null) { _config = config ?? new StoreConfig(); }

    /// <summary>The rating submitted in the last dialog (0: closed with "not now").</summary>
    public int LastRating { get; private set; }
    public int LaunchCount { get; private set; }

    public StoreOperation<ReviewInfo> RequestReviewFlow()
    {
        if (_config.ReviewRequestError is { } error) return StoreOperation<ReviewInfo>.Failure(error);
        var info = new ReviewInfo(_nextTicket++);
        _open.Add(info.Ticket);
        return StoreOperation<ReviewInfo>.Done(info);
    }

    /// <summary>Shows the rating dialog on the runtime's store canvas; completes when it closes.</summary>
    public StoreOperation<bool> LaunchReviewFlow(Runtime runtime, ReviewInfo? info)
    {
        if (info == null || !_open.Remove(info.Ticket)) return StoreOperation<bool>.Failure(InvalidTicket);
        if (_config.ReviewLaunchError is { } error) return StoreOperation<bool>.Failure(error);
        LaunchCount++;
        var op = new StoreOperation<bool>();
        BuildDialog(runtime, op);
        return op;
    }

    void BuildDialog(Runtime runtime, StoreOperation<bool> op)
    {
        var canvas = StoreUi.CanvasOf(runtime);
        var root = StoreUi.Blocker(canvas, DialogName);
        var window = StoreUi.Panel(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 760), Color.White, 56);
        StoreUi.Label(window, "Title", "Enjoying the game?", new Vector2(0, 270), new Vector2(760, 110), 64, StoreUi.Ink);
        StoreUi.Label(window, "Subtitle", "Tap a star to rate it in the store.", new Vector2(0, 180), new Vector2(760, 70), 40, StoreUi.Grey);
        int rating = 0;
        var stars = new Image[StarCount];
        Button? submit = null;
        for (int i = 0; i < StarCount; i++)
        {
            int n = i + 1;
            var star = StoreUi.Element(window, "ReviewStar" + n, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 140, 40), new Vector2(124, 124));
            stars[i] = new Image { Color = StoreUi.Grey, Sprite = "icon:star", PreserveAspect = true, RaycastTarget = true };
            star.AddComponent(stars[i]);
            var b = new Button { PressScale = 0.85f };
            star.AddComponent(b);
            b.OnClick.AddListener(() =>
            {
                rating = n;
                for (int k = 0; k < StarCount; k++) stars[k].Color = k < n ? StoreUi.Gold : StoreUi.Grey;
                if (submit != null) submit.Interactable = true;
            });
        }
        void Close(int stored)
        {
            LastRating = stored;
            SceneObject.Destroy(root);
            op.Succeed(true);
        }
        submit = StoreUi.Button(window, "ReviewSubmitButton", "SUBMIT", new Vector2(0, -140), new Vector2(520, 130), StoreUi.Green, () => { if (rating > 0) Close(rating); });
        // Nothing to send until a star is chosen.
        submit.Interactable = false;
        StoreUi.Button(window, "ReviewNotNowButton", "NOT NOW", new Vector2(0, -290), new Vector2(420, 110), StoreUi.Grey, () => Close(0));
    }
}
