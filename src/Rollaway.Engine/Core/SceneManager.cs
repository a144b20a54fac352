namespace Rollaway.Engine;

/// <summary>Where scenes come from (the content folder in the game; tests may supply their own).</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order (index 0 first).</summary>
    IReadOnlyList<string> BuildOrder { get; }
    bool Exists(string sceneName);
    /// <summary>Reads and validates a scene; may run on a worker thread. Throws on bad content.</summary>
    IPreparedScene Prepare(string sceneName);
}

/// <summary>A parsed, validated scene that can be built on the main thread.</summary>
public interface IPreparedScene
{
    string Name { get; }
    void Build(Runtime runtime);
}

/// <summary>Progress of a background scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal IPreparedScene? Prepared;
    internal volatile bool PrepareFinished;
    /// <summary>The scene built ahead while activation is held (dormant roots), or null.</summary>
    internal SceneObject[]? Staged;
    // The build ahead while it is spread over frames.
    internal Content.StagedBuild? Stager;
    internal bool StageTried;
    internal int RequestedFrame = -1;
    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    public float Progress => IsDone ? 1f : PrepareFinished ? 0.9f : _progress;
    internal float _progress;
    public event Action<SceneLoadOperation>? Completed;
    /// <summary>The held scene has been built ahead (dormant) and waits for its activation.</summary>
    public bool BuiltAhead => Staged != null;
    /// <summary>Frames that have built part of the held scene ahead so far.</summary>
    public int BuildAheadSteps { get; internal set; }

    internal SceneLoadOperation(string name) { SceneName = name; }

    internal void Complete()
    {
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"Scene load callback failed: {e.Message}"); }
    }
}

/// <summary>Loads scenes in the background with held activation; the swap happens at the end of a frame.</summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly List<SceneLoadOperation> _pending = new();

    internal SceneManager(Runtime runtime) { _runtime = runtime; }

    public ISceneSource? Source { get; set; }
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex => Source == null ? -1 : IndexOf(ActiveSceneName);
    /// <summary>When false, scenes are read on the calling thread (deterministic headless runs).</summary>
    public bool BackgroundLoading { get; set; } = true;
    public int ScenesActivated { get; private set; }
    public event Action<string>? SceneActivated;

    public int SceneCountInBuild => Source?.BuildOrder.Count ?? 0;

    int IndexOf(string name)
    {
        var order = Source!.BuildOrder;
        for (int i = 0; i < order.Count; i++) if (order[i] == name) return i;
        return -1;
    }

    public string? NameOf(int buildIndex)
    {
        var order = Source?.BuildOrder;
        return order != null && buildIndex >= 0 && buildIndex < order.Count ? order[buildIndex] : null;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name == null)
        {
            var op = new SceneLoadOperation($"#{buildIndex}") { Error = $"No scene at build index {buildIndex}." };
            Log.Error(op.Error);
            op.PrepareFinished = true;
            op.Complete();
            return op;
        }
        return LoadSceneAsync(name);
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name) { RequestedFrame = _runtime.Time.FrameCount };
        _pending.Add(op);
        if (BackgroundLoading) Task.Run(() => PrepareInto(op));
        else PrepareInto(op);
        return op;
    }

    /// <summary>Loads a scene, replacing the current one at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name)
    {
        var op = new SceneLoadOperation(name);
        PrepareInto(op);
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation ReloadActiveScene() => LoadScene(ActiveSceneName);

    /// <summary>Builds a scene at once (for hosts at start-up and tests). Returns false on bad content.</summary>
    public bool LoadImmediate(string name) => LoadImmediate(Prepare(name));

    /// <summary>Reads a scene without building it (safe on a worker thread; an error is logged and kept in the result).</summary>
    public SceneLoadOperation Prepare(string name)
    {
        var op = new SceneLoadOperation(name);
        PrepareInto(op);
        return op;
    }

    /// <summary>Builds a scene read earlier by <see cref="Prepare"/> at once. Returns false on bad content.</summary>
    public bool LoadImmediate(SceneLoadOperation prepared)
    {
        if (prepared.Error != null) { prepared.Complete(); return false; }
        Activate(prepared);
        return true;
    }

    void PrepareInto(SceneLoadOperation op)
    {
        try
        {
            if (Source == null) throw new InvalidOperationException("No scene source is set.");
            op._progress = 0.1f;
            op.Prepared = Source.Prepare(op.SceneName);
        }
        catch (Exception e)
        {
            op.Error = $"Scene \"{op.SceneName}\" could not be loaded: {e.Message}";
            Log.Error(op.Error);
        }
        op.PrepareFinished = true;
    }

    internal void EndOfFrame()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (!op.PrepareFinished) continue;
            if (op.Error != null) { _pending.RemoveAt(i); op.Complete(); return; }
            if (!op.AllowSceneActivation)
            {
                // A held load (the next attempt, read while the win or lose screen shows) is built ahead,
                // dormant, from one frame after it was asked for, a few milliseconds a frame, so the swap only
                // tears down and wakes.
                if (op.Stager != null) StepStage(op);
                else if (!op.StageTried && StageAhead && op.RequestedFrame != _runtime.Time.FrameCount) Stage(op);
                continue;
            }
            _pending.RemoveAt(i);
            // A newer load of the whole scene supersedes older ones still waiting.
            Activate(op);
            return;
        }
    }

    /// <summary>Build held loads ahead of their activation (on by default).</summary>
    public bool StageAhead { get; set; } = true;

    /// <summary>
    /// How long a frame may have run for a held load to be built on in it: the build takes what is left (at
    /// least a quarter of it), so a frame already busy (a collection, a heavy screen) adds little to it.
    /// </summary>
    public float StagingBudgetMs { get; set; } = 2f;

    void Stage(SceneLoadOperation op)
    {
        op.StageTried = true;
        if (op.Prepared is not Content.PreparedScene scene) return;
        // None of the build reads the live scene (references are paths inside the file). A failed build is
        // built again at activation, which reports the failure as before.
        op.Stager = new Content.StagedBuild(_runtime, scene.Roots);
        StepStage(op);
    }

    void StepStage(SceneLoadOperation op, bool toTheEnd = false)
    {
        var stager = op.Stager!;
        op.BuildAheadSteps++;
        long deadline = toTheEnd ? long.MaxValue : _runtime.FrameDeadline(StagingBudgetMs);
        if (!stager.Step(deadline)) return;
        op.Stager = null;
        op.Staged = stager.Result;
    }

    void Activate(SceneLoadOperation op)
    {
        // Still being built ahead: finished first, as if it had been built in one go while the old scene lived.
        if (op.Stager != null) StepStage(op, toTheEnd: true);
        // Another load still held keeps its file, not a copy built for the scene being replaced.
        foreach (var other in _pending)
        {
            if (other.Stager != null) { other.Stager.Discard(); other.Stager = null; }
            else if (other.Staged != null) Runtime.DiscardStaged(other.Staged);
            else continue;
            other.Staged = null;
            other.StageTried = false;
        }
        _runtime.DestroySceneObjects();
        var staged = op.Staged;
        op.Staged = null;
        try
        {
            if (staged != null) _runtime.AdoptStaged(staged);
            else op.Prepared!.Build(_runtime);
        }
        catch (Exception e)
        {
            op.Error = $"Scene \"{op.SceneName}\" failed to build: {e.Message}";
            Log.Error(op.Error + "\n" + e.StackTrace);
        }
        ActiveSceneName = op.SceneName;
        ScenesActivated++;
        _runtime.NotifySceneActivated(op.SceneName);
        try { SceneActivated?.Invoke(op.SceneName); } catch (Exception e) { Log.Error($"SceneActivated listener failed: {e.Message}"); }
        op.Complete();
    }

    public bool HasPendingLoads => _pending.Count > 0;
}
