using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Storage;
using Rollaway.Game;
using Rollaway.Services.Analytics;

namespace Rollaway.Desktop.Hosting;

/// <summary>
/// The set-up every way of running the game shares: data directory, log file, persistent store,
/// content, device overrides and the engine runtime with its start scene. The window, headless runs
/// and tools all start from here. Nothing in this class touches the window or audio device.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The scene the game opens with when none is asked for: the boot loader.</summary>
    public const string StartScene = "Boot";
    /// <summary>The classic-mode scene; hosts that skip the boot (tests, tools, the soak run) open it directly.</summary>
    public const string ClassicScene = "ClassicMode";
    /// <summary>Frame time of headless runs, in seconds.</summary>
    public const float HeadlessFrameTime = 1f / 60f;
    public const string LogFileName = "rollaway.log";

    readonly List<ILogSink> _addedSinks = new();
    readonly bool _quietBefore;
    readonly LogLevel _consoleLevelBefore;
    readonly bool _debugBefore;
    readonly DataFolderLock? _folderLock;
    bool _disposed;

    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public string? ContentDirectory { get; }
    public FileLogSink LogFile { get; }
    public IPrefsStore Prefs { get; }
    public ISceneSource Scenes { get; }

    // The data folder claimed for this host (its lock, or none when the folder cannot be written).
    readonly record struct FolderClaim(string Directory, DataFolderLock? Lock);

    // One game per data folder: a second one would overwrite the first one's progress.
    static FolderClaim Claim(HostOptions options)
    {
        var dir = Path.GetFullPath(options.DataDirectory);
        var folderLock = DataFolderLock.TryAcquire(dir, out var holder, out var unavailable);
        if (folderLock == null && !unavailable) throw new DataFolderInUseException(dir, holder ?? "another process");
        if (unavailable) Console.Error.WriteLine($"[warn] Data directory {dir} cannot be created or written: playing without saving.");
        return new FolderClaim(dir, folderLock);
    }

    GameHost(HostOptions options, FolderClaim claim, bool prepareStartScene = false)
    {
        Options = options;
        DataDirectory = claim.Directory;
        _folderLock = claim.Lock;

        // The runtime first: every service below is registered with it, so two hosts in one process
        // (tests side by side) share no store, content, device or analytics.
        Runtime = new Runtime();
        var services = Runtime.Services;

        _quietBefore = ConsoleLogSink.Quiet;
        if (!options.ConsoleLog) ConsoleLogSink.Quiet = true;
        // Players' consoles get warnings and errors; the detail goes to the log file.
        _consoleLevelBefore = ConsoleLogSink.MinimumLevel;
        ConsoleLogSink.MinimumLevel = options.Verbose ? LogLevel.Debug : LogLevel.Warning;
        _debugBefore = Log.DebugEnabled;
        if (options.Verbose) Log.DebugEnabled = true;
        LogFile = new FileLogSink(Path.Combine(DataDirectory, LogFileName));
        AddSink(LogFile);

        var device = new DeviceInfo
        {
            DataDirectory = DataDirectory,
            IsHeadless = options.Headless,
            IsDevelopmentBuild = options.Development,
            InternetReachability = options.Offline ? Reachability.NotReachable : Reachability.ReachableViaLocalAreaNetwork,
            UrlOpener = services.Get<DeviceInfo>()?.UrlOpener,
        };
        if (options.DeviceMemoryMB is { } mb) device.SystemMemoryMB = mb;
        services.Set(device);
        if (options.Clock != null) services.Set(options.Clock);

        // Scene files name the game's components: make sure its assembly is loaded before any is read.
        _ = typeof(Classic.GameManager).Assembly;
        GameLayers.Register();
        if (options.Seed is { } seed) GameRandom.Seed(seed);

        ContentDirectory = options.ContentDirectory ?? FindContentDirectory();
        // Sounds are content too: a content folder given on the command line brings its own.
        if (ContentDirectory != null) Engine.Audio.AudioClips.Use(Path.Combine(ContentDirectory, "audio"));
        Scenes = new CompositeSceneSource(HostServices.OpenContent(ContentDirectory));
        Runtime.Scenes.Source = Scenes;
        // The start scene's files are read beside the rest of the set-up (they need only the content folder).
        if (prepareStartScene && Scenes.Exists(SceneToOpen)) _startScene = Task.Run(() => Runtime.Scenes.Prepare(SceneToOpen));
        services.Set(new AnalyticsService(new AnalyticsOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = ContentDirectory,
            RemoteConfigUrl = options.RemoteConfigUrl,
            Clock = Runtime.Clock,
        }));
        AdsHosting.Configure(Runtime, options, ContentDirectory, DataDirectory);
        Rollaway.Services.Store.StoreServices.Configure(Rollaway.Services.Store.StoreConfig.Load(ContentDirectory, options.UpdateAnswer));
        Prefs = HostServices.OpenPrefs(DataDirectory);
        services.Set(Prefs);

        RenderWorld.Of(Runtime).Quality = RenderQuality.ForMemory(Device.SystemMemoryMB);
    }

    /// <summary>Sets up the host; the caller disposes it.</summary>
    public static GameHost Create(HostOptions options)
    {
        var claim = Claim(options);
        try { return new GameHost(options, claim); }
        catch { claim.Lock?.Dispose(); throw; }
    }

    /// <summary>
    /// The window's start: the data folder is claimed here at once (a second game on it fails before any
    /// window opens), the rest of the set-up and the reading of the start scene run on a worker while the
    /// caller opens its window. Finish with <see cref="Ready"/>, which also takes the host to the calling thread.
    /// </summary>
    public static Task<GameHost> CreateInBackground(HostOptions options)
    {
        var claim = Claim(options);
        // The host's log file and console switches belong to the caller's flow, not the worker's alone.
        Log.EnsureFlowScope();
        return Task.Run(() =>
        {
            try { return new GameHost(options, claim, prepareStartScene: true); }
            catch { claim.Lock?.Dispose(); throw; }
        });
    }

    /// <summary>The host made by <see cref="CreateInBackground"/>, current on the calling (main) thread.</summary>
    public static GameHost Ready(Task<GameHost> creating)
    {
        var host = creating.GetAwaiter().GetResult();
        host.Runtime.MakeCurrent();
        return host;
    }

    /// <summary>The scene this run opens: the one asked for, else the start scene (the classic scene when the boot is skipped).</summary>
    public string SceneToOpen => !string.IsNullOrWhiteSpace(Options.Scene) ? Options.Scene! : Options.Boot ? StartScene : ClassicScene;

    // The start scene read ahead of building it (CreateInBackground): its files are a good part of the first frame's wait.
    Task<SceneLoadOperation>? _startScene;

    /// <summary>Builds the scene to open at once. False (with the error logged) when it cannot be loaded.</summary>
    public bool LoadStartScene()
    {
        var name = SceneToOpen;
        if (!Scenes.Exists(name))
        {
            Log.Error($"Scene \"{name}\" does not exist. Known scenes: {string.Join(", ", KnownScenes(ContentDirectory))}");
            return false;
        }
        Runtime.Scenes.BackgroundLoading = !Options.Headless;
        // Headless runs (tests, the bot, benchmarks) repeat exactly.
        if (Options.Headless) Engine.Physics.PhysicsWorld.Of(Runtime).Deterministic = true;
        var prepared = _startScene?.GetAwaiter().GetResult();
        _startScene = null;
        if (!(prepared != null ? Runtime.Scenes.LoadImmediate(prepared) : Runtime.Scenes.LoadImmediate(name))) return false;
        Log.Info($"Scene \"{name}\" opened.");
        return true;
    }

    /// <summary>A headless driver for this host: fixed frame time, no window, no audio device.</summary>
    public HeadlessLoop CreateHeadlessLoop() => new(this);

    /// <summary>Runs a whole headless session: opens the scene and plays <paramref name="frames"/> frames. Returns the exit code.</summary>
    public static int RunHeadless(HostOptions options)
    {
        using var host = Create(options with { Headless = true });
        if (!host.LoadStartScene()) return 1;
        var loop = host.CreateHeadlessLoop();
        loop.Run(options.Frames ?? 600);
        Log.Info($"Headless run finished: {loop.Frame} frames, {host.Runtime.Time.Time:0.00} s of game time, {Log.ErrorCount} errors.");
        return 0;
    }

    /// <summary>Every scene of a content folder (the build order's first), by name.</summary>
    public static IReadOnlyList<string> KnownScenes(string? contentDirectory)
    {
        if (contentDirectory == null || !Directory.Exists(contentDirectory)) return [];
        var db = new Engine.Content.ContentDatabase(contentDirectory);
        return db.BuildOrder.Concat(db.SceneNames()).Distinct().ToArray();
    }

    void AddSink(ILogSink sink) { Log.AddSink(sink); _addedSinks.Add(sink); }

    /// <summary>The shipped content folder: the nearest "content" folder at or above the executable.</summary>
    public static string? FindContentDirectory() => Engine.Content.ContentDatabase.FindDefaultRoot();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var analytics = Runtime.Services.Get<AnalyticsService>();
        // Quit callbacks run first (they may still write progress), then the store is saved.
        try { Runtime.Dispose(); }
        finally
        {
            try { Prefs.Save(); } catch (Exception e) { Log.Warning($"Saving settings failed: {e.Message}"); }
            // Said on the console too: the log may be what filled the disk, or be off.
            if (Prefs is FilePrefsStore { IsPersisting: false, LastWriteError: { } why }) Console.Error.WriteLine($"[warn] Progress could not be saved to {DataDirectory}: {why}");
        }
        analytics?.Dispose();
        AdsHosting.Reset(Runtime);
        Rollaway.Services.Store.StoreServices.Reset();
        foreach (var s in _addedSinks) Log.RemoveSink(s);
        LogFile.Dispose();
        _folderLock?.Dispose();
        ConsoleLogSink.Quiet = _quietBefore;
        ConsoleLogSink.MinimumLevel = _consoleLevelBefore;
        Log.DebugEnabled = _debugBefore;
    }
}

/// <summary>Drives a host's runtime frame by frame with the fixed headless frame time; tests step it directly.</summary>
public sealed class HeadlessLoop
{
    readonly GameHost _host;
    public int Frame { get; private set; }
    public Runtime Runtime => _host.Runtime;

    internal HeadlessLoop(GameHost host) { _host = host; }

    /// <summary>Runs one frame. False once the game asked to quit.</summary>
    public bool Step()
    {
        if (Runtime.QuitRequested) return false;
        Runtime.Tick(GameHost.HeadlessFrameTime);
        Frame++;
        return !Runtime.QuitRequested;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; returns how many ran.</summary>
    public int Run(int frames)
    {
        int n = 0;
        while (n < frames && Step()) n++;
        return n;
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }
}

/// <summary>Scenes from several sources; the first that has a name wins.</summary>
public sealed class CompositeSceneSource : ISceneSource
{
    readonly ISceneSource[] _sources;
    public CompositeSceneSource(params ISceneSource?[] sources) { _sources = sources.Where(s => s != null).ToArray()!; }
    public IReadOnlyList<string> BuildOrder => _sources.SelectMany(s => s.BuildOrder).Distinct().ToArray();
    public bool Exists(string sceneName) => _sources.Any(s => s.Exists(sceneName));
    public IPreparedScene Prepare(string sceneName)
    {
        foreach (var s in _sources) if (s.Exists(sceneName)) return s.Prepare(sceneName);
        throw new InvalidOperationException($"Scene \"{sceneName}\" does not exist.");
    }
}
