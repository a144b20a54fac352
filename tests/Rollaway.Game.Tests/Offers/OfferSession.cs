using Classic;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.Ads;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.Offers;

/// <summary>
/// The shipped classic scene, headless, on a fresh data folder, with the local ad network (fill,
/// no fill, offline) and optionally the bot; offers are pressed through their buttons.
/// </summary>
public sealed class OfferSession : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rollaway-offers-" + Guid.NewGuid().ToString("N"));
    public readonly GameHost Host;
    public readonly HeadlessLoop Loop;
    public readonly TimedLogSink Log;
    public Autoplayer? Bot;
    public Runtime Runtime => Host.Runtime;
    public static GameManager Game => GameManager.Main ?? throw new InvalidOperationException("no game manager");

    public OfferSession(bool offline = false, AdFill? fill = null, string? remoteConfig = null, int seed = 1)
    {
        Directory.CreateDirectory(DataDir);
        if (remoteConfig != null) File.WriteAllText(Path.Combine(DataDir, "remote-config.json"), remoteConfig);
        Host = GameHost.Create(new HostOptions { DataDirectory = DataDir, Headless = true, ConsoleLog = false, Offline = offline, AdsFill = fill, Seed = seed });
        Log = new TimedLogSink(Host.Runtime);
        Engine.Log.AddSink(Log);
        Assert.True(Host.LoadStartScene(), "the classic scene loads");
        Analytics.AnalyticsReady.Wait(); // the remote ad switches and exclusions in force from the first frame
        Loop = Host.CreateHeadlessLoop();
    }

    public Autoplayer Play(AutoplayOptions options) => Bot = new Autoplayer(Runtime, options);

    public void Frame() { Bot?.BeforeFrame(); Loop.Step(); }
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

    /// <summary>Stores the level and reloads the scene onto it.</summary>
    public void GoToLevel(int level)
    {
        Run(0.3f);
        Rollaway.Engine.Storage.Prefs.SetInt("Level", level);
        int scenes = Runtime.Scenes.ScenesActivated;
        Game.ReloadScene();
        RunUntil(() => Runtime.Scenes.ScenesActivated > scenes, 20, "level " + level);
        Run(0.3f); // the course is built on the scene's first frame
    }

    /// <summary>Waits for ads to be initialised and a rewarded ad to be loaded.</summary>
    public void AdsReady() => RunUntil(() => AdManager.Main is { } m && m.CanShowAd() && m.IsRewardedAvailable(-1), 30, "a rewarded ad to load");

    public Button Button(string path)
    {
        var o = Runtime.Find(path) ?? throw new InvalidOperationException("no " + path);
        return o.GetComponent<Button>()!;
    }

    /// <summary>Presses a visible, interactable button as a tap would.</summary>
    public void Press(string path)
    {
        var b = Button(path);
        Assert.True(b.IsActiveAndEnabled, path + " is shown");
        Assert.True(b.IsInteractable, path + " is interactable");
        b.OnClick.Invoke();
        Frame();
    }

    /// <summary>Watches the ad on screen to its end and closes it, as a player would.</summary>
    public void WatchAd()
    {
        RunUntil(() => AdOverlay.Main?.CountdownDone == true, 30, "the ad's countdown");
        AdOverlay.Main!.CloseAd();
        Run(0.2f);
    }

    /// <summary>Names of the analytics events sent since the log was last cleared, oldest first.</summary>
    public string[] Events() => Log.Matching("Analytics event ").Select(l => l["Analytics event ".Length..].Split(' ')[0]).ToArray();

    public void Dispose()
    {
        Bot?.Dispose();
        Engine.Log.RemoveSink(Log);
        Host.Dispose();
        Device.InternetReachability = Reachability.ReachableViaLocalAreaNetwork;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
