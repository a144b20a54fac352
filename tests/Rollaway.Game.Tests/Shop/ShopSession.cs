using System.Numerics;
using Classic;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Services.Ads;
using Rollaway.Services.Analytics;
using Rollaway.Game.Tests.Analytics;

namespace Rollaway.Game.Tests.Shop;

/// <summary>
/// The shipped classic scene, headless, on a fresh data folder, driven through input: buttons are pressed
/// by name where they show on screen, once they have stopped moving, and ads are closed on their close button.
/// </summary>
public sealed class ShopSession : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rollaway-shop-" + Guid.NewGuid().ToString("N"));
    public readonly GameHost Host;
    public readonly HeadlessLoop Loop;
    public readonly InputSimulator Input;
    public readonly MemoryLogSink Logs = new();
    public Runtime Runtime => Host.Runtime;
    public GameManager Game => GameManager.Main ?? throw new InvalidOperationException("no game manager");
    public BallsShop Shop => Game.BallsShop!;
    public BallsManager Balls => Game.BallsManager!;

    /// <param name="editContent">Changes a copy of the shipped content (its root folder) before the game starts.</param>
    public ShopSession(string prefs = "", AdFill? ads = null, int seed = 1, Action<string>? editContent = null)
    {
        Directory.CreateDirectory(DataDir);
        string? content = null;
        if (editContent != null)
        {
            content = ShippedContentCopy.To(Path.Combine(DataDir, "content"));
            editContent(content);
        }
        if (prefs.Length > 0) File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{ " + prefs + " }");
        Log.AddSink(Logs);
        Host = GameHost.Create(new HostOptions { DataDirectory = DataDir, ContentDirectory = content, Headless = true, Seed = seed, ConsoleLog = false, AdsFill = ads });
        Assert.True(Host.LoadStartScene(), "the classic scene loads");
        AnalyticsReady.Wait(); // remote values in force from the first frame, as a real frame's time allows
        Loop = Host.CreateHeadlessLoop();
        Input = new InputSimulator(Runtime);
        Run(0.6f); // the menu opens
        // Ads load in the background after start: wait for a rewarded and an interstitial one.
        RunUntil(() => Rollaway.Game.Ads.AdManager.Main is { } m && (ads is not null and not AdFill.Fill || m.IsRewardedAvailable(-1) && m.IsInterstitialAvailable(-1)), 20, "ads to load");
    }

    public void Frame() => Loop.Step();
    public void Run(float seconds) { for (int i = 0; i < (int)(seconds * 60); i++) Frame(); }

    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        int frames = 0, max = (int)(maxSeconds * 60);
        while (!condition())
        {
            Assert.True(frames++ < max, $"timed out waiting for {what}");
            Frame();
        }
    }

    public Button? FindButton(string name) =>
        Runtime.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsActiveAndEnabled && b.IsInteractable);

    public bool Showing(string name) => Runtime.FindAll<Button>().Any(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);

    /// <summary>Presses the named button where it shows, once it has stopped moving and a press reaches it.</summary>
    public void Press(string name, float maxSeconds = 5f, bool moving = false)
    {
        Vector2 last = new(float.NaN);
        RunUntil(() =>
        {
            var b = FindButton(name);
            var rt = b?.SceneObject.GetComponent<RectTransform>();
            if (rt == null) return false;
            var c = rt.ScreenRect.Center;
            bool still = moving || Vector2.Distance(c, last) < 0.5f;
            last = c;
            if (!still) return false;
            return EventSystem.Of(Runtime).HitTest(c) is { } hit && EventSystem.FindHandlerObject<IPointerClickHandler>(hit) == b!.SceneObject;
        }, maxSeconds, $"button {name}");
        Input.PressAt(last);
        Frame();
        Input.ReleaseAt(last);
        Frame();
    }

    /// <summary>Presses a rewarded offer's button once a rewarded ad is ready (each one shown is reloaded).</summary>
    public void PressForAd(string name, bool moving = false)
    {
        RunUntil(() => Rollaway.Game.Ads.AdManager.Main?.IsRewardedAvailable(-1) == true, 20, "a rewarded ad to load");
        Press(name, moving: moving);
    }

    /// <summary>Waits for the full-screen ad and closes it once its countdown allows.</summary>
    public void WatchAd()
    {
        RunUntil(() => Rollaway.Game.Ads.AdOverlay.Main is { Blocking: true }, 10, "the ad to show");
        RunUntil(() => Rollaway.Game.Ads.AdOverlay.Main is { CountdownDone: true }, 40, "the ad countdown");
        Press("AdCloseButton");
        RunUntil(() => Rollaway.Game.Ads.AdOverlay.Main is not { Blocking: true }, 10, "the ad to close");
        Run(0.2f); // results arrive a frame after the close
    }

    public void OpenBalls() { Press("BallsButton"); Run(0.6f); }

    public void Swipe()
    {
        var start = Input.State.ScreenSize * new Vector2(0.5f, 0.3f);
        Input.PressAt(start);
        Frame();
        for (int i = 0; i < 6; i++) { Input.MoveBy(new Vector2(0, Input.State.ScreenSize.Y * 0.02f)); Frame(); }
        Input.Release();
        Frame();
    }

    public List<string> EventNames()
    {
        AnalyticsReady.Wait(); // events logged before the service answered wait in the manager until then
        // Generous: the writer is a background thread, and the machine may be busy with other tests.
        Assert.True(AnalyticsService.Default.Flush(TimeSpan.FromSeconds(30)), "the events reach the analytics database");
        var sw = new StringWriter();
        AnalyticsCli.Events(DataDir, 2000, sw);
        return sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split("  ", StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length >= 2).Select(p => p[1].Trim()).ToList();
    }

    public void Dispose()
    {
        Input.Dispose();
        Host.Dispose();
        Log.RemoveSink(Logs);
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
