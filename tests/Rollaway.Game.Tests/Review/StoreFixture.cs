using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.Review;

/// <summary>Records what the prompts ask of the banner ads.</summary>
public sealed class BannerRecorder : IBannerAds
{
    public readonly List<(int Index, bool Show)> Calls = new();
    public void ToggleBannerAd(int adIndex, bool show) => Calls.Add((adIndex, show));
}

/// <summary>A bare runtime with an in-memory store and a log capture, for the store-facing managers.</summary>
public sealed class StoreFixture : IDisposable
{
    public readonly Runtime Runtime = new();
    public readonly MemoryLogSink Logs = new();
    public readonly BannerRecorder Banners = new();
    readonly IPrefsStore _oldStore = Prefs.Store;
    readonly string _oldVersion = Device.AppVersion;

    public StoreFixture(IPrefsStore? store = null)
    {
        ConsoleLogSink.Quiet = true;
        Log.AddSink(Logs);
        Prefs.Store = store ?? new MemoryPrefsStore();
        BannerAds.Current = Banners;
        InputState.Of(Runtime).SetScreenSize(1080, 1920);
    }

    public T Add<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(Runtime, name);
        return o.AddComponent<T>();
    }

    public void Run(float seconds) { for (int i = 0; i < Math.Max(1, (int)(seconds * 60)); i++) Runtime.Tick(1 / 60f); }

    public Button? Button(string name) => Runtime.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);

    /// <summary>Presses a button by name as a click would (false when none is up).</summary>
    public bool Press(string name)
    {
        var b = Button(name);
        if (b == null || !b.IsInteractable) return false;
        b.OnClick.Invoke();
        Run(0.05f);
        return true;
    }

    public bool Logged(string text) => Logs.Contains(text);

    public void Dispose()
    {
        Runtime.Dispose();
        BannerAds.Current = null;
        Prefs.Store = _oldStore;
        Device.AppVersion = _oldVersion;
        Log.RemoveSink(Logs);
    }
}
